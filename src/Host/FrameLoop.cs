using System;
using System.Diagnostics;
using System.Threading;
using Stage;

namespace Host
{
    /// <summary>Runs frames until the world quits or the frame budget is spent.</summary>
    public sealed class FrameLoop
    {
        private const float FastStep = 1f / 60f;
        private const float MaxRealStep = 0.25f;
        private readonly World m_world;
        private readonly HostOptions m_options;
        private readonly FramePictureWriter? m_pictures;

        /// <summary>Runs before each frame (the host's own relay server's step).</summary>
        public Action? BeforeFrame { get; init; }

        /// <summary>Runs after each frame (the development race's trace).</summary>
        public Action? AfterFrame { get; init; }

        /// <summary>Whether a frame picture could not be written.</summary>
        public bool PicturesFailed => m_pictures is { Failed: true };

        public FrameLoop(World world, HostOptions options)
        {
            m_world = world;
            m_options = options;
            if (options.PicturesPath is { } folder) m_pictures = new FramePictureWriter(folder, options.PictureEvery, Console.Error, options.PictureColliders);
        }

        public void Run()
        {
            var clock = Stopwatch.StartNew();
            double last = 0;
            long frames = 0;
            while (!m_world.HasQuit && (m_options.Frames is not { } n || frames < n))
            {
                float step;
                if (m_options.Fast)
                {
                    step = FastStep;
                }
                else
                {
                    int fps = AppInfo.TargetFrameRate;
                    if (fps > 0)
                    {
                        double due = last + 1.0 / fps;
                        double wait = due - clock.Elapsed.TotalSeconds;
                        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    }
                    double now = clock.Elapsed.TotalSeconds;
                    step = (float)Math.Min(now - last, MaxRealStep);
                    last = now;
                }
                BeforeFrame?.Invoke();
                m_world.Step(step);
                AfterFrame?.Invoke();
                frames++;
                m_pictures?.AfterFrame(frames);
            }
        }
    }
}
