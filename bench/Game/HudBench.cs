/*
 * Times single frames of the game HUD under three conditions: only the time bar moving, the
 * countdown changing every frame, and the texts rebuilt by hand. In the first two the HUD pulls
 * its values from the Time, Stars and Delay functions, which read m_frame and m_delay, so a
 * benchmark changes those fields before stepping the world. In the third the time and star
 * functions are unset and the benchmark writes the controls itself. Content root, world,
 * localization and view root must be ready, in that order, before the view is resolved.
 */
using System;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Localization;
using Ostrel.UI;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// One 0.02 s frame of the shipped HUD with its time bar and star count following their functions and the skip
    /// countdown running: in a frame where no text changes, and in one where the countdown's seconds change. Beside
    /// them the same frame with the HUD's functions unset and its three texts rebuilt every frame, as a view that does
    /// not remember what it wrote would do.
    /// </summary>
    [MemoryDiagnoser]
    public class HudBench
    {
        private World m_world = null!;
        private GameView m_hud = null!;
        private TextLabel m_stars = null!;
        private TextLabel m_timer = null!;
        private Slider m_time = null!;
        private int m_delay = 3000;
        private int m_frame;

        /// <summary>
        /// Each benchmark must be named in one of the two setups; one named in neither would run
        /// with no world and no HUD.
        /// </summary>
        [GlobalSetup(Targets = new[] { nameof(Steady), nameof(SecondChanges) })]
        public void SetupWithFunctions() => Setup(functions: true);

        [GlobalSetup(Target = nameof(Rebuilt))]
        public void SetupWithoutFunctions() => Setup(functions: false);

        private void Setup(bool functions)
        {
            StageLog.ConsoleEnabled = false;
            AppInfo.ContentRoot = CharacterBench.FindContent();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            Ostrel.Localization.Localization.Initialize(Resources.Load<LocalizationSettings>("system/Localization")!);
            var canvas = new SceneObject("Canvas");
            UIViews.root = canvas.AddComponent<LayoutRect>();
            canvas.AddComponent<Canvas>();
            m_hud = UIViews.Resolve<GameView, IGameViewModel>("prefabs/game", new GameViewModel
            {
                gold = new CurrencyModel("gold_pack", Atom.Const("12"), null),
                chest = new GameChestViewModel(Atom.Const("Chest"), null),
                joystick = new GameJoystickViewModel(null),
                skipForAdsModel = new GameSkipForAdsModel(() => { }, Delay),
            });
            m_hud.Show();
            m_hud.joystick.SetVisible(true);
            m_stars = Find<TextLabel>("Header/Stars");
            m_timer = Find<TextLabel>("Header/Skip/Disabled/Timer");
            m_time = Find<Slider>("Header/Time");
            // Null unsets the function, so that in the Rebuilt variant the benchmark alone
            // supplies the bar and the stars.
            m_hud.SetTime(functions ? Time : null);
            m_hud.SetStars(functions ? Stars : null);
            // Two seconds of frames let the HUD settle before measuring; m_frame does not advance
            // here, so the bar stays at 0.
            for (int i = 0; i < 100; i++) m_world.Step(0.02f);
        }

        private int Delay() => m_delay;

        /// <summary>
        /// The mask wraps every 1,024 frames and keeps the result from 0 up to but not including 1;
        /// frame 512 gives 0.5.
        /// </summary>
        private float Time() => (m_frame & 1023) / 1024f;

        private int Stars() => 3;

        /// <summary>
        /// A missing object and a missing component both end in the same exception, so a changed
        /// prefab fails in setup and not during measurement.
        /// </summary>
        private T Find<T>(string path) where T : Component
            => m_hud.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + path);

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            UIViews.ResetForTests();
        }

        [Benchmark(Description = "HUD frame, no text changes")]
        public void Steady()
        {
            // Moves the time bar a little each frame, while the star count and the countdown keep
            // their values.
            m_frame++;
            m_world.Step(0.02f);
        }

        [Benchmark(Description = "HUD frame, the countdown's seconds change")]
        public void SecondChanges()
        {
            m_frame++;
            // Runs from 3000 down to 1 and then starts again at 3000, so the value differs on
            // every frame and the countdown never reaches zero.
            m_delay = m_delay > 1 ? m_delay - 1 : 3000;
            m_world.Step(0.02f);
        }

        [Benchmark(Baseline = true, Description = "HUD frame, the three texts rebuilt every frame")]
        public void Rebuilt()
        {
            m_frame++;
            m_time.Value = Time();
            m_stars.Text = Stars().ToString(CultureInfo.InvariantCulture);
            m_world.Step(0.02f);
            // Written after the step because the skip model still holds Delay in this variant.
            // m_delay stays at 3000, so the same 50 minutes and 0 seconds are formatted anew each
            // time.
            m_timer.Text = string.Format(CultureInfo.InvariantCulture, GameSkipByAdsView.timerFormat, m_delay / 60 % 60, m_delay % 60);
        }
    }
}
