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

        /// <summary>How long, in real time, the deterministic wait lets background work run before the run fails.</summary>
        public static readonly TimeSpan WorkWait = TimeSpan.FromSeconds(30);

        /// <summary>Why the loop stopped the run (background work that never handed over), or null.</summary>
        public string? Failure { get; private set; }

        /// <summary>The pictures' writer, or null without --pictures.</summary>
        public FramePictureWriter? Pictures => m_pictures;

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
                if (m_options.Deterministic && !BackgroundWork.WaitIdle(WorkWait))
                {
                    Failure = $"--deterministic: background work still open after {WorkWait.TotalSeconds:0} s before frame {m_world.FrameCount}: {string.Join(", ", BackgroundWork.Open())}";
                    m_world.Quit();
                    break;
                }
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
                if (m_options.WallClockStart is { } start) WallClock.Set(start + TimeSpan.FromSeconds(Clock.UnscaledTimeAsDouble));
                AfterFrame?.Invoke();
                frames++;
                m_pictures?.AfterFrame(frames);
            }
        }
    }
}
