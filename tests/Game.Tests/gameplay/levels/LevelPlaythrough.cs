using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Async;
using Ostrel.DevTools;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Tests.Shared;

namespace Game.Tests.Gameplay.Levels
{
    /// <summary>How a bot's run of a level ended: what the result screen was given and what the run measured.</summary>
    /// <remarks><paramref name="Frames"/> counts the frames from the level's load to its door, <paramref name="RunFrames"/>
    /// those <see cref="LevelPlaythrough.Run"/> stepped from the bot's start to the result screen.</remarks>
    internal sealed record PlaythroughResult(string Level, ulong Seed, GameResultBundle Bundle, int Coins, int Frames, float DoorTime, ulong DoorHash, int RunFrames);

    /// <summary>
    /// A level played to its result screen by the Medium bot, through the shell as the host runs it: a fresh world of a
    /// given seed and a fresh data folder (a new, non-VIP player on a new progress file, offline, the control mode
    /// already chosen), the first scene's entry component and the whole start-up chain up to the first screen; then the
    /// level under test through the router's <c>OpenPlayground</c>, its character made a bot once the controller is
    /// ready, and fixed 1/60 s frames as fast as the machine goes. Sign-in is the dummy service's (at once), no
    /// advertisement is ever ready, analytics are the logging ones (in the log). Everything random comes from the
    /// world's seeded random, so a seed gives the same run. A death, a start-up that stops, or no result screen after
    /// 300 s of game time fails with what the run was doing.
    /// </summary>
    internal sealed class LevelPlaythrough : IDisposable
    {
        public const float FrameSeconds = 1f / 60f;

        /// <summary>The game time a run may take before it fails.</summary>
        public const float TimeLimitSeconds = 300f;

        private const int StartupFrameLimit = 60 * 60;

        private readonly LogCapture m_log;
        private readonly string m_data;
        private readonly ulong m_seed;
        private Action? m_beforeFrame;
        private LevelDef? m_level;
        private GameControl? m_control;
        private LevelDriver? m_driver;
        private int m_framesSinceLoad;

        private LevelPlaythrough(World world, LogCapture log, string data, ulong seed)
        {
            World = world;
            m_log = log;
            m_data = data;
            m_seed = seed;
        }

        public World World { get; }

        public AppRouter Router => GameLoop.router ?? throw new InvalidOperationException("the first scene did not start the application");

        /// <summary>The level's controller, once the level is open.</summary>
        public GameControl Control => m_control ?? throw new InvalidOperationException("no level is open");

        /// <summary>Frames stepped since the level's scene loaded.</summary>
        public int FramesSinceLoad => m_driver?.FramesSinceLoad ?? m_framesSinceLoad;

        /// <summary>The pose hash taken in the frame that raised the door; null before.</summary>
        public ulong? DoorHash => m_driver?.DoorHash;

        /// <summary>Raised after the frame in which the door opened (a picture of it, say).</summary>
        public Action? afterDoor;

        /// <summary>
        /// Boots the shell in a fresh world. The process-wide state is reset first, as a test's set-up does, so a second
        /// boot in one process starts as clean as the first; <paramref name="prepare"/> then runs before anything else.
        /// The content comes from <paramref name="contentRoot"/>, by default the one beside the program;
        /// <paramref name="beforeFrame"/> runs before every frame from the first on (a relay server of the process stepped
        /// with the world, say).
        /// </summary>
        public static LevelPlaythrough Boot(ulong seed, Action? prepare = null, string? contentRoot = null, Action? beforeFrame = null)
        {
            TestResets.ResetAll();
            prepare?.Invoke();
            if (contentRoot is not null) AppInfo.ContentRoot = contentRoot;
            var data = TempFolders.Under("level-playthrough");
            AppInfo.PersistentDataPath = data;
            var world = World.Create(new WorldOptions { Seed = seed });
            var log = StageLog.Capture();
            var run = new LevelPlaythrough(world, log, data, seed) { m_beforeFrame = beforeFrame };
            AppInfo.Reload();
            // The first run's choice of control is made: without it the level waits under the choice screen.
            Preferences.SetInt(GameScene.ControlTypeKey, (int)GameControlMode.Finger);
            Startup.Run(world);
            for (int i = 0; !log.Contains("Start-up step open_menu"); i++)
            {
                if (log.Contains("Start-up stopped") || i > StartupFrameLimit) throw run.Failure("the start-up never opened its first screen");
                run.m_beforeFrame?.Invoke();
                world.Step(FrameSeconds);
            }
            // The pictures show what a player sees, as the host's do: the console's buttons of a Debug build left out.
            Terminal.HideButtonsFromPictures(world);
            return run;
        }

        /// <summary>Opens level <paramref name="key"/> of the level table and makes its character the bot once it is ready.</summary>
        public void Open(string key, string botModel = LevelDriver.BotModel)
        {
            var levels = Locator.Resolve<Ostrel.Economy.LevelsRepo>();
            var all = levels.GetChapters().SelectMany(c => c.levels).ToList();
            int index = all.FindIndex(l => l.key == key);
            if (index < 0) throw new ArgumentException($"levels.json has no level \"{key}\"", nameof(key));
            m_level = all[index];
            var before = World.FindFirst<GameControl>();
            var loaded = Router.OpenPlayground(new SingleGameBundle(m_level, index + 1));
            for (int i = 0; m_control is null || !m_control.ready || loaded.state == FutureState.Running; i++)
            {
                if (loaded.state == FutureState.Error) throw Failure("the level failed to load: " + loaded.error);
                if (i > StartupFrameLimit) throw Failure("the level never got ready");
                Step();
                if (m_control is null && World.FindFirst<GameControl>() is { } control && !ReferenceEquals(control, before))
                {
                    m_control = control;
                    m_framesSinceLoad = 1;
                }
            }
            try
            {
                m_driver = new LevelDriver(m_control!, m_framesSinceLoad, botModel);
            }
            catch (InvalidOperationException e)
            {
                throw Failure(e.Message);
            }
        }

        /// <summary>One frame.</summary>
        public void Step()
        {
            m_beforeFrame?.Invoke();
            World.Step(FrameSeconds);
            if (m_driver is not null) m_driver.AfterFrame();
            else if (m_control is not null) m_framesSinceLoad++;
        }

        /// <summary>Runs frames until the result screen is up, failing on a death or when game time runs out.</summary>
        public PlaythroughResult Run()
        {
            int limit = (int)(TimeLimitSeconds / FrameSeconds);
            int i = 0;
            for (; Router.activeScene is not GameResultScene; i++)
            {
                if (m_driver?.FirstDeath is { } death) throw Failure(death);
                if (i > limit) throw Failure("no result screen after " + TimeLimitSeconds + " s");
                Step();
                if (m_driver is { DoorOpened: true } && afterDoor is { } then)
                {
                    afterDoor = null;
                    then();
                }
            }
            var result = (GameResultScene)Router.activeScene;
            var driver = m_driver!;
            if (driver.DoorHash is not { } hash) throw Failure("the result screen came without the door");
            return new PlaythroughResult(m_level!.key, m_seed, result.bundle, driver.Coins, driver.DoorFrames, driver.DoorTime, hash, i);
        }

        /// <summary>The level's hash now (<see cref="LevelDriver.Hash"/>).</summary>
        public ulong Hash() => m_driver?.Hash() ?? throw new InvalidOperationException("no level is open");

        /// <summary>An error naming the level, the time, the character's place and the last log lines.</summary>
        public Exception Failure(string what)
        {
            var character = m_control?.Character;
            var lines = m_log.Entries.Skip(Math.Max(0, m_log.Entries.Count - 12)).Select(e => "  " + e);
            return new InvalidOperationException(
                $"{m_level?.key ?? "start-up"} (seed {m_seed}): {what}; level time {m_control?.time ?? 0f:0.00} s, "
                + $"{FramesSinceLoad} frames, character at {(character ? character!.Transform.Position.ToString() : "(none)")}.\n"
                + "Last log lines:\n" + string.Join("\n", lines));
        }

        public void Dispose()
        {
            m_driver?.Dispose();
            m_log.Dispose();
            World.Dispose();
            try
            {
                if (System.IO.Directory.Exists(m_data)) System.IO.Directory.Delete(m_data, recursive: true);
            }
            catch (System.IO.IOException)
            {
            }
        }
    }
}
