using Stage;

namespace Ostrel.DevTools
{
    /// <summary>Screenshots named by a screen's proportion and diagonal.</summary>
    public class ScreenShoter : Script
    {
        private bool m_control;

        /// <summary>Whether left control was held in the last frame (all the frame reads).</summary>
        public bool ControlHeld => m_control;

        /// <summary>Writes "PR_" + proportion + "____DG_" + diagonal + ".png" at the screen's size; returns its full path.</summary>
        public static string ScreenShot(string proportion, string diagonal) =>
            Screenshots.Capture("PR_" + proportion + "____DG_" + diagonal + ".png", 1);

        protected override void OnUpdate() => m_control = Input.GetKey(Key.LeftControl);
    }
}
