using System.Numerics;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>While left control is held, a screenshot every frame at <see cref="SuperScreenMultiplier"/> to <see cref="names"/>.png.</summary>
    public class ScreenShooter : Script
    {
        public string names = "ScreenShot";
        public int SuperScreenMultiplier = 1;

        /// <summary>The size of the last screenshot, in pixels.</summary>
        public Vector2 screenshotResolution;

        private bool m_warned;

        protected override void OnUpdate()
        {
            if (!Input.GetKey(Key.LeftControl)) return;
            int multiplier = Screenshots.Multiplier(SuperScreenMultiplier, ref m_warned, this);
            var camera = Camera.Main;
            float width = camera?.PixelWidth ?? Screen.Width, height = camera?.PixelHeight ?? Screen.Height;
            screenshotResolution = new Vector2(width * multiplier, height * multiplier);
            Screenshots.Capture(names + ".png", multiplier);
        }
    }
}
