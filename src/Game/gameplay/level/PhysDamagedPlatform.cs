using System.Globalization;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A platform that breaks under hard impacts: each collision faster than <see cref="Strength"/> takes its whole
    /// speed from <see cref="Health"/>, the health label turning from <see cref="fullHPColor"/> toward
    /// <see cref="lowHPColor"/>; at 0 the effects and ruins show and the platform is gone.
    /// </summary>
    public sealed class PhysDamagedPlatform : Script
    {
        /// <summary>The label's GUI depth: above everything else.</summary>
        public const int LabelDepth = 9999;

        public int Health = 100;
        public int Strength = 10;
        public SceneObject? TextPosition;
        public int textSize = 50;
        public Font? textFont;
        public Color fullHPColor = Color.Green;
        public Color lowHPColor = Color.Red;
        public SceneObject? destroyableObject;
        public SceneObject? ruins;
        public SceneObject? particleSystemEffects;
        [NotSerialized] public GuiStyle? _textStyle;
        [NotSerialized] public int _fullHP;

        private string m_text = string.Empty;

        /// <summary>The label as drawn.</summary>
        public string Text => m_text;

        protected override void OnCreated()
        {
            _fullHP = Health;
            _textStyle = new GuiStyle { FontSize = textSize, Alignment = TextAlignment.MiddleCenter, Font = textFont, TextColor = fullHPColor };
            m_text = Health.ToString(CultureInfo.InvariantCulture);
        }

        protected override void OnContactBegin(Contact contact) => Impact(contact.RelativeVelocity);

        /// <summary>A collision at <paramref name="relativeVelocity"/>.</summary>
        internal void Impact(Vector3 relativeVelocity)
        {
            int speed = (int)StageMath.Magnitude(relativeVelocity);
            if (speed <= Strength || IsDestroying) return;
            Health -= speed;
            m_text = Health.ToString(CultureInfo.InvariantCulture);
            // In floating point: the whole-number ratio would be 0 until the last hit, red at the first. A full health
            // of 0 or less breaks at this first counted impact, never dividing by it.
            float left = _fullHP > 0 ? (float)Health / _fullHP : 0f;
            _textStyle!.TextColor = Color.Lerp(lowHPColor, fullHPColor, left);
            if (Health <= 0) Break();
        }

        protected override void OnGui()
        {
            var camera = Camera.Main;
            if (!TextPosition || camera is null || _textStyle is null) return;
            var screen = camera.WorldToScreenPoint(TextPosition!.Transform.Position);
            Gui.Depth = LabelDepth;
            Gui.Label(new Rect(screen.X, Gui.ScreenHeight - screen.Y, 0f, 0f), m_text, _textStyle);
        }

        private void Break()
        {
            if (particleSystemEffects) ShowAll(particleSystemEffects!.Transform);
            if (ruins) ruins!.SetActive(true);
            if (destroyableObject) StageObject.Destroy(destroyableObject);
            StageObject.Destroy(SceneObject);
        }

        private static void ShowAll(Transform t)
        {
            t.SceneObject.SetActive(true);
            for (int i = 0; i < t.ChildCount; i++) ShowAll(t.GetChild(i));
        }
    }
}
