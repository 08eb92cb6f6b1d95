using System;
using BenchmarkDotNet.Attributes;
using Game.Tests;
using Game.Tests.Gameplay.Levels;
using Ostrel.Platform;
using Stage;
using Ostrel.Storage;

namespace Bench.Game
{
    /// <summary>
    /// A frame of a level as the player's device runs it: the shell booted as the host does, level 6 opened from seed 1
    /// and played by the Medium bot (the playthrough's harness), fixed 1/60 s frames. Every iteration measures frames 61
    /// to 660 of the run, where the bot passes the axes, the rotating bar and the headwind and picks up, fires, spawns,
    /// breaks and plays nothing; the skip delay is spent and the three-star time lies beyond them, so no HUD text
    /// changes, and the shell's start-up one-offs are spent before the level opens. Bounds: at most 83 us (200 times
    /// real time) and 0 B a frame. With <see cref="Props"/> at 1,000, as many props lie at rest on a floor of their own
    /// beside the level (out of the play plane, so nothing of the level meets them): asleep by the measured frames,
    /// they must keep the frame within the same bounds.
    /// </summary>
    [MemoryDiagnoser]
    [InvocationCount(LevelFrames.MeasuredFrames, 1)]
    public class LevelFrameBench
    {
        private LevelPlaythrough? m_run;

        [Params(0, 1000)]
        public int Props { get; set; }

        [GlobalSetup]
        public void Quiet() => StageLog.ConsoleEnabled = false;

        [IterationSetup]
        public void OpenLevel6()
        {
            m_run = LevelFrames.Open("1-6", seed: 1, settleSeconds: 20);
            m_props = Stage.SettledProps.Add(Props, new System.Numerics.Vector3(-10, 0, 40));
            for (int i = 0; i < 60; i++) m_run.Step();
        }

        private Body[] m_props = System.Array.Empty<Body>();

        [IterationCleanup]
        public void Close()
        {
            int asleep = System.Array.FindAll(m_props, p => p.IsSleeping).Length;
            if (asleep < m_props.Length) System.Console.WriteLine($"{m_props.Length - asleep} of {m_props.Length} props awake after the run");
            m_run!.Dispose();
        }

        [Benchmark(Description = "a frame of level 6 (frames 61 to 660 of the bot's run)")]
        public void SteadyFrame() => m_run!.Step();
    }

    /// <summary>
    /// A whole run of each level: one operation is the seeded bot's run from the level's start to the result screen
    /// (pickups, shots, effects, timers and screens are made on the way). Its mean over the run's frame count (printed
    /// by the playthrough test) is bound at 83 us a frame.
    /// </summary>
    [MemoryDiagnoser]
    [InvocationCount(1)]
    public class LevelWholeRunBench
    {
        private LevelPlaythrough? m_run;

        [Params("1-1", "1-2", "1-3", "1-4", "1-5", "1-6", "1-7", "1-8")]
        public string Level { get; set; } = "1-1";

        [GlobalSetup]
        public void Quiet() => StageLog.ConsoleEnabled = false;

        // The seed of the level's row in the playthrough table: level N from seed N.
        [IterationSetup]
        public void OpenLevel() => m_run = LevelFrames.Open(Level, seed: ulong.Parse(Level.Substring(2), System.Globalization.CultureInfo.InvariantCulture));

        [IterationCleanup]
        public void Close() => m_run!.Dispose();

        [Benchmark(Description = "the bot's run of a level to the result screen")]
        public int WholeRun() => m_run!.Run().RunFrames;
    }

    internal static class LevelFrames
    {
        public const int MeasuredFrames = 600;

        private const string SkipDelayKey = "levelskipbyadsdelay";

        /// <summary>
        /// A fresh harness with level <paramref name="key"/> open and its bot started, after
        /// <paramref name="settleSeconds"/> of frames on the first screen: the shell's one-off start-up work (the
        /// advertisement stand-in asks for and caches its first interstitial some 15 to 17 s in) then lies before the level.
        /// </summary>
        public static LevelPlaythrough Open(string key, ulong seed, float settleSeconds = 0)
        {
            var run = LevelPlaythrough.Boot(seed, contentRoot: CharacterBench.FindContent());
            // The skip-for-an-advertisement delay already over: its countdown would rewrite the HUD every second.
            Locator.Resolve<IStorage>().SetInt(SkipDelayKey, 0);
            for (int i = 0; i < settleSeconds / LevelPlaythrough.FrameSeconds; i++) run.Step();
            run.Open(key);
            return run;
        }
    }
}
