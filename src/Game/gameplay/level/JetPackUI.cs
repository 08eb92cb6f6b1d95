using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The jetpack's button: held, it spends the current window with the jetpack thrusting; let go, the thrust stops
    /// and what is left of the window waits for the next hold.
    /// </summary>
    public sealed class JetPackUI : TimedBoostUI, IPointerPressHandler, IPointerReleaseHandler
    {
        public void OnPointerPressed(PointerEventData e) => Press();

        public void OnPointerReleased(PointerEventData e) => Release();

        /// <summary>The button goes down: the window runs, unless a cool-down does.</summary>
        public void Press()
        {
            if (!gate_cooldown) gate_timer = true;
        }

        /// <summary>The button comes up.</summary>
        public void Release()
        {
            gate_timer = false;
            JetPack.use = false;
        }

        protected override void WhileRunning() => JetPack.use = true;

        protected override void WindowEnded() => JetPack.use = false;
    }
}
