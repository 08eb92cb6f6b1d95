using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.Tests.Gameplay.Levels;
using Ostrel.DevTools;
using Ostrel.Gameplay;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Races
{
    /// <summary>
    /// A whole offline race as the host's --race --autopilot runs it: the shell booted headless in a seeded world with
    /// the shipped content, the race opened in place of the first screen, the online connect answered with cause 10 at
    /// the next dispatch (so the loader falls back to an offline race on the same frame every run), the autopilot
    /// against three bots, fixed 1/60 s frames, to the result. The run is hashed to the bit. To re-record after a
    /// deliberate change to the physics, the character, the bots or the race levels: run these tests, take the hash they
    /// report, and say why beside the new value.
    /// </summary>
    public class RacePlaythroughTests : GameTest
    {
        /// <summary>
        /// Seed 5's race (place 2 after bot 1005; finishes 1307 and 1751 frames after Playing), with bodies at rest
        /// asleep: the places and finishes are those of the run without sleeping, the poses in the hash are not.
        /// </summary>
        private const ulong RecordedHash = 0x3A93949AE0D77C89UL;

        private const float TimeLimitSeconds = 400f;

        private readonly ITestOutputHelper m_output;

        public RacePlaythroughTests(ITestOutputHelper output)
        {
            m_output = output;
        }

        private sealed record RaceRun(PvpRaceOutcome Outcome, int[] FinishFrames, ulong Hash, int Frames);

        private RaceRun Run(ulong seed)
        {
            using var boot = LevelPlaythrough.Boot(seed, () =>
            {
                DevStart.Race(GameType.Race);
                var open = DevStart.FirstScreen!;
                // The client is the booted world's: the refusal is armed as the race opens, in that world.
                DevStart.FirstScreen = router =>
                {
                    RelayClient.FailNextConnectForTests((RelayDisconnectCause)10);
                    return open(router);
                };
            });
            Autopilot.Install();
            PvpRaceOutcome? outcome = null;
            ulong hash = 0;
            var finishFrames = new List<int>();
            PvpGameSceneView.settled += o =>
            {
                outcome = o;
                hash = Hash(o, finishFrames);
            };
            int playingFrame = -1;
            int limit = (int)(TimeLimitSeconds / LevelPlaythrough.FrameSeconds);
            int frame = 0;
            for (; outcome is null; frame++)
            {
                if (frame > limit) throw boot.Failure($"no result after {TimeLimitSeconds} s of game time");
                boot.Step();
                var sync = PvPSyncObject.Instance;
                if (sync is null) continue;
                if (playingFrame < 0 && sync.State == PvPState.Playing) playingFrame = frame;
                while (finishFrames.Count < sync.FinishedPlayers.Count) finishFrames.Add(frame - playingFrame);
            }
            return new RaceRun(outcome, finishFrames.ToArray(), hash, frame);
        }

        /// <summary>64-bit FNV-1a over 32-bit words: the finishing order, each finish's frame from Playing, every character's position.</summary>
        private static ulong Hash(PvpRaceOutcome outcome, List<int> finishFrames)
        {
            ulong h = 14695981039346656037UL;
            void Mix(uint word)
            {
                h ^= word;
                h *= 1099511628211UL;
            }
            foreach (int id in outcome.Order) Mix((uint)id);
            foreach (int f in finishFrames) Mix((uint)f);
            foreach (var view in CharacterView.CharacterViews.Where(v => v && !v.IsDestroyed).OrderBy(v => v.RelayView?.ViewId ?? 0))
            {
                Vector3 p = view.Transform.Position;
                foreach (float f in new[] { p.X, p.Y, p.Z }) Mix(BitConverter.SingleToUInt32Bits(f));
            }
            return h;
        }

        [Fact]
        public void TheAutopilotRacesThreeBotsToTheResultTheSameToTheBitPerSeed()
        {
            var first = Run(5);
            m_output.WriteLine($"seed 5: place {first.Outcome.Place}, rating {first.Outcome.Rating}, gold {first.Outcome.Gold}, order {string.Join(",", first.Outcome.Order)}, "
                + $"finishes at {string.Join(",", first.FinishFrames)}, {first.Frames} frames, hash {first.Hash:X16}");
            var db = LevelsDb.Load();
            var reward = PvpGameSceneView.RewardOf(db.Mode(GameType.Race), first.Outcome.Place);
            Assert.Equal((reward.Rating, reward.Gold), (first.Outcome.Rating, first.Outcome.Gold));
            Assert.Equal(first.Outcome.Place, Array.IndexOf(first.Outcome.Order, first.Outcome.Self) + 1);

            var again = Run(5);
            Assert.Equal(first.Hash, again.Hash);
            Assert.Equal(RecordedHash, first.Hash);
            Assert.NotEqual(first.Hash, Run(6).Hash);
        }
    }
}
