using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.Tests.Gameplay.Levels;
using Ostrel.DevTools;
using Ostrel.Gameplay;
using Ostrel.Races;
using Ostrel.Shell;
using Relay;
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
        /// Seed 5's race (place 3 after bots 1005 and 1003; finishes 1182, 1817 and 2197 frames after Playing), with
        /// bodies at rest asleep, each character entering at a start point of its own, the bots held there and the
        /// autopilot waiting until the start, and a kill volume below the course.
        /// </summary>
        private const ulong RecordedHash = 0x334E411DE2198F3CUL;

        private const float TimeLimitSeconds = 400f;

        private readonly ITestOutputHelper m_output;

        public RacePlaythroughTests(ITestOutputHelper output)
        {
            m_output = output;
        }

        private sealed record RaceRun(PvpRaceOutcome Outcome, IReadOnlyList<int> FinishFrames, ulong Hash, int Frames);

        /// <summary>
        /// One race of <paramref name="seed"/>: offline after a refused connect, or, <paramref name="throughServer"/>,
        /// online through a relay server of the process stepped before every frame on the world's clock, over the
        /// in-memory link (as the host's --relay-server runs it). <paramref name="afterFrame"/> looks at each frame's end.
        /// </summary>
        private RaceRun Run(ulong seed, bool throughServer = false, Action? afterFrame = null)
        {
            RelayServer? server = null;
            using var boot = LevelPlaythrough.Boot(seed, () =>
            {
                DevStart.Race(GameType.Race);
                // The loader's waits for a server across the network run on the real clock; this run has none (the
                // connect is refused at once, or the server is the process's own), so its real clock is the frames'
                // time, which a loaded machine cannot run ahead of the frames.
                FrameTimer.RealClockForTests = () => Clock.UnscaledTimeAsDouble;
                if (throughServer) return;
                var open = DevStart.FirstScreen!;
                // The client is the booted world's: the refusal is armed as the race opens, in that world.
                DevStart.FirstScreen = router =>
                {
                    RelayClient.FailNextConnectForTests((RelayDisconnectCause)10);
                    return open(router);
                };
            }, beforeFrame: () =>
            {
                if (!throughServer) return;
                if (server is null)
                {
                    // Made once the boot's resets are over and its world exists, before the first frame.
                    server = new RelayServer(new RelayServerOptions
                    {
                        Clock = () => (long)Math.Round(Clock.UnscaledTimeAsDouble * 1000),
                        NetworkRefusal = "this relay runs on game time",
                    });
                    server.Listen(0);
                    RelayClient.LocalServer = server.OpenLocalLink;
                }
                server.Step();
            });
            try
            {
                Autopilot.Install();
                PvpRaceOutcome? outcome = null;
                ulong hash = 0;
                var trace = new RaceTrace();
                PvpGameSceneView.settled += o =>
                {
                    outcome = o;
                    hash = trace.Hash(o);
                };
                int limit = (int)(TimeLimitSeconds / LevelPlaythrough.FrameSeconds);
                int frame = 0;
                for (; outcome is null; frame++)
                {
                    if (frame > limit) throw boot.Failure($"no result after {TimeLimitSeconds} s of game time");
                    boot.Step();
                    trace.AfterFrame();
                    afterFrame?.Invoke();
                }
                if (throughServer) Assert.Equal((0L, 0L), (server!.Stats.RefusedAuthentication, server.Stats.HandlerFaults));
                return new RaceRun(outcome, trace.FinishFrames, hash, frame);
            }
            finally
            {
                server?.Stop();
                RelayClient.LocalServer = null;
            }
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

        /// <summary>
        /// Seed 1's race, on the second course: the autopilot vaults on its hammer into the first saw and dies, the
        /// hammer's head down and behind the body. The race's revive brings it back at the start, where it must walk
        /// again and finish.
        /// </summary>
        [Fact]
        public void TheAutopilotKilledByASawComesBackAtTheStartAndStillFinishes()
        {
            int deaths = 0;
            bool dead = false;
            var run = Run(1, afterFrame: () =>
            {
                var control = World.Current.FindFirst<GameControl>();
                var death = control && control!.ready && control.Character ? control.Character!.GetComponent<CharacterDeath>() : null;
                if (death is null) return;
                if (death.IsDead && !dead) deaths++;
                dead = death.IsDead;
            });
            m_output.WriteLine($"seed 1: place {run.Outcome.Place}, {deaths} death(s), {run.Frames} frames");
            Assert.True(deaths > 0, "the autopilot survives seed 1's race; this test needs a seed whose race kills it");
            Assert.True(run.Outcome.Place > 0, $"after {deaths} death(s) the autopilot did not finish: place {run.Outcome.Place}");
        }

        [Fact]
        public void ThroughAServerOfTheProcessOnTheLocalLinkTheRaceRepeatsToTheBit()
        {
            var first = Run(5, throughServer: true);
            m_output.WriteLine($"seed 5 through the server: place {first.Outcome.Place}, order {string.Join(",", first.Outcome.Order)}, "
                + $"finishes at {string.Join(",", first.FinishFrames)}, {first.Frames} frames, hash {first.Hash:X16}");
            Assert.Equal(first.Outcome.Place, Array.IndexOf(first.Outcome.Order, first.Outcome.Self) + 1);
            var again = Run(5, throughServer: true);
            Assert.Equal(first.Outcome.Order, again.Outcome.Order);
            Assert.Equal(first.FinishFrames, again.FinishFrames);
            Assert.Equal(first.Hash, again.Hash);
        }
    }
}
