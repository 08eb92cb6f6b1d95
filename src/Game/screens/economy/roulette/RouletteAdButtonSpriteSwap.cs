using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The gold play button's advertisement look: while on, the button's image and its pressed sprite are the look's
    /// own, and off again, the button's own ones come back.
    /// </summary>
    public class RouletteAdButtonSpriteSwap : Script
    {
        [Serialize] private Button? m_button = null;
        [Serialize] private Sprite? m_normal = null;
        [Serialize] private Sprite? m_pressed = null;

        private bool m_state;
        private Sprite? m_defaultNormal;
        private Sprite? m_defaultPressed;

        public bool state => m_state;

        /// <summary>Turns the look on or off; the state it is in changes nothing.</summary>
        public void Swap(bool state)
        {
            if (state == m_state) return;
            m_state = state;
            var button = m_button!;
            var image = (Image)button.TargetVisual!;
            if (state)
            {
                m_defaultNormal = image.Sprite;
                m_defaultPressed = button.PressedSprite;
                Show(button, image, m_normal, m_pressed);
            }
            else
            {
                Show(button, image, m_defaultNormal, m_defaultPressed);
            }
        }

        // A button that swaps sprites when pressed shows its normal sprite again on release: that one follows the image.
        private static void Show(Button button, Image image, Sprite? normal, Sprite? pressed)
        {
            if (button.NormalSprite is not null) button.NormalSprite = normal;
            image.Sprite = normal;
            button.PressedSprite = pressed;
        }
    }
}
