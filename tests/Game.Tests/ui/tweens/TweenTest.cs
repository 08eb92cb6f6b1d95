using System;
using Ostrel.Tweens;
using Stage;

namespace Game.Tests.Ui.Tweens
{
    /// <summary>A fresh world per test with the performer's static state reset; frames of a fixed length.</summary>
    public abstract class TweenTest : IDisposable
    {
        protected TweenTest()
        {
            TweenPerformer.ResetForTests();
            World = World.Create(new WorldOptions { Seed = 1 });
            Log = StageLog.Capture();
        }

        protected World World { get; }

        protected LogCapture Log { get; }

        /// <summary>Steps frames; with constant frames the smoothed delta equals the frame length.</summary>
        protected void Frames(int count, float seconds = 0.25f) => World.Step(seconds, count);

        public virtual void Dispose()
        {
            Log.Dispose();
            World.Dispose();
            TweenPerformer.ResetForTests();
            GC.SuppressFinalize(this);
        }
    }
}
