using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The usage windows the timed boosts share: 5, 10, 15, 5 ... seconds, each spent while the boost runs and followed
    /// by a 3 s cool-down during which the bar refills. The bar shows what is left of the window, blue while cooling
    /// down and red when ready; <see cref="numberOfSec"/> shows the next window's length.
    /// </summary>
    public abstract class TimedBoostUI : Script
    {
        /// <summary>The windows' lengths, in seconds, in turn.</summary>
        private static readonly float[] s_windows = { 5f, 10f, 15f };

        public const float CooldownTime = 3f;

        public static readonly Color CoolingColor = new(0f, 0f, 1f, 1f);
        public static readonly Color ReadyColor = new(1f, 0f, 0f, 1f);

        private static readonly string[] s_windowTexts = { "5", "10", "15" };

        public float timer;
        public float timerMax;
        public float cooldown;
        public int id_timer = 1;
        public bool gate_timer;
        public bool gate_cooldown;
        public Image? progressBar;
        public TextLabel? numberOfSec;

        /// <summary>A window or a cool-down runs.</summary>
        public bool Busy => gate_timer || gate_cooldown;

        /// <summary>Each frame of the window while time is left of it.</summary>
        protected virtual void WhileRunning()
        {
        }

        /// <summary>The window is spent.</summary>
        protected abstract void WindowEnded();

        protected override void OnStart() => timer = timerMax = s_windows[0];

        protected override void OnUpdate()
        {
            float dt = Clock.DeltaTime;
            if (gate_timer)
            {
                timer -= dt;
                if (timer > 0f)
                {
                    WhileRunning();
                }
                else
                {
                    timer = 0f;
                    gate_timer = false;
                    cooldown = CooldownTime;
                    gate_cooldown = true;
                    if (progressBar) progressBar!.Color = CoolingColor;
                    WindowEnded();
                }
                if (progressBar) progressBar!.FillAmount = timerMax > 0f ? timer / timerMax : 0f;
            }
            if (!gate_cooldown) return;
            cooldown -= dt;
            if (cooldown <= 0f)
            {
                gate_cooldown = false;
                id_timer = id_timer % s_windows.Length + 1;
                timer = timerMax = s_windows[id_timer - 1];
                if (numberOfSec) numberOfSec!.Text = s_windowTexts[id_timer - 1];
                if (progressBar) progressBar!.Color = ReadyColor;
            }
            if (progressBar) progressBar!.FillAmount = 1f - cooldown / CooldownTime;
        }
    }
}
