using System;
using System.Collections.Generic;
using System.IO;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Tweens;
using Stage;
using TamrelFramework;
using UniMossoModules.UniCore.Runtime.ObjectPool;

namespace Game.Tests
{
    /// <summary>
    /// Base of the game's tests: a fresh world, a temporary data folder and a log capture per test, with the game's
    /// process-wide state reset before and after. Subsystems with static state add their reset to
    /// <see cref="ResetStatics"/>.
    /// </summary>
    public abstract class GameTest : IDisposable
    {
        /// <summary>The resets of the game's process-wide state, run in order before and after every test.</summary>
        internal static readonly List<Action> ResetStatics = new()
        {
            TimerDispatcher.ResetForTests,
            Future.ResetForTests,
            AtomBase.ResetForTests,
            Locator.ResetForTests,
            Engine.ResetForTests,
            EngineLoopManager.ResetForTests,
            LogManager.ResetForTests,
            TweenPerformer.ResetForTests,
            ObjectPool.ResetForTests,
            ClassPool.ResetForTests,
            MessageBroker.ResetForTests,
        };

        protected GameTest()
        {
            RunResets();
            AppInfo.ResetForTests();
            WallClock.Reset();
            DataDir = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
            AppInfo.PersistentDataPath = DataDir;
            World = World.Create(new WorldOptions { Seed = 1 });
            Log = StageLog.Capture();
        }

        protected World World { get; }

        protected LogCapture Log { get; }

        protected string DataDir { get; }

        /// <summary>One frame of 0.02 s (one fixed step, one dispatcher pass).</summary>
        protected void Frame(float seconds = 0.02f) => World.Step(seconds);

        /// <summary>Steps frames of a fixed length.</summary>
        protected void Frames(int count, float seconds = 0.02f) => World.Step(seconds, count);

        private static void RunResets()
        {
            foreach (var reset in ResetStatics) reset();
        }

        public virtual void Dispose()
        {
            Log.Dispose();
            World.Dispose();
            RunResets();
            WallClock.Reset();
            AppInfo.ResetForTests();
            try
            {
                if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            GC.SuppressFinalize(this);
        }
    }
}
