using System.Collections.Generic;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Gameplay;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The race HUD: the status line, the on-screen stick, and the progress bar with the local player's icon and one icon
    /// per other racer. The icons are placed every frame, since the race refills the same progress list in place; an icon
    /// beyond the list is disabled, never destroyed, and copies are made only when more racers than icons appear.
    /// </summary>
    public class PvpGameView : UIAnimatedView<IPvpGame>
    {
        [Serialize] private GameJoystickView? m_joystickView = null;
        [Serialize] private TextLabel? m_statusText = null;
        [Serialize] private Image? _myPlayerIcon = null;
        [Serialize] private Image? _otherPlayerIcon = null;
        [Serialize] private LayoutRect? _fillRect = null;
        [Serialize] private Slider? m_progressSlider = null;
        private LayoutRect? m_sliderRectTransform;
        private readonly List<Image> m_playerIcons = new();

        public IGameJoystickView joystick => m_joystickView!;

        /// <summary>The other racers' icons made so far, enabled or not.</summary>
        public IReadOnlyList<Image> playerIcons => m_playerIcons;

        public Image myPlayerIcon => _myPlayerIcon!;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_sliderRectTransform = m_progressSlider!.Transform as LayoutRect;
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_joystickView!.model = current.joystick;
            m_statusText!.Text = current.status.value;
        }

        protected override void OnUpdate()
        {
            base.OnUpdate();
            if (!hasModel) return;
            var current = model!;
            var others = current.Progress?.value;
            if (others is null) return;
            for (int i = 0; i < others.Count; i++)
            {
                if (m_playerIcons.Count < i + 1) m_playerIcons.Add(CopyIcon());
                var icon = m_playerIcons[i];
                if (!icon.Enabled) icon.Enabled = true;
                Place(icon, others[i]);
            }
            for (int i = others.Count; i < m_playerIcons.Count; i++)
                if (m_playerIcons[i].Enabled) m_playerIcons[i].Enabled = false;
            float mine = current.MyProgress.value;
            Place(_myPlayerIcon!, mine);
            m_progressSlider!.Value = mine;
        }

        private Image CopyIcon()
        {
            var model = _otherPlayerIcon!;
            var copy = StageObject.Instantiate(model.SceneObject, m_sliderRectTransform!, keepWorldPose: false);
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.GetComponent<LayoutRect>()!.AnchoredPosition = model.Rect.AnchoredPosition;
            copy.SetActive(true);
            // The local player's icon stays drawn over the others'.
            _myPlayerIcon!.Transform.SetAsLastSibling();
            return copy.GetComponent<Image>()!;
        }

        /// <summary>The icon's anchored x at <paramref name="progress"/> of the fill area's width; its y stays.</summary>
        private void Place(Image icon, float progress)
        {
            var rect = icon.Rect;
            var at = rect.AnchoredPosition;
            rect.AnchoredPosition = new Vector2(progress * _fillRect!.Rect.Width, at.Y);
        }
    }
}
