/*
 * Tests the objects handed between the game's screens: the race bundle and its level draw, the
 * result bundles, and the token that negotiates cancelling a scene load. Small factories build
 * level definitions and modes, and Draws feeds them to the SelectLevel theory with a fixed r, so
 * the draw is repeatable. The race bundle is then built from a real test account, whose count of
 * started races decides which levels may be drawn.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.App.Account;
using Ostrel.Gameplay;
using Ostrel.Shell;
using TamrelFramework;
using Xunit;

namespace Game.Tests.App
{
    public class BundlesTests : AccountTest
    {
        /// <summary>
        /// The key is pasted into the JSON unescaped, so it must not contain quotes or backslashes.
        /// </summary>
        private static LevelDef Level(string key = "1-1")
            => new(RawNodeUtils.FromJSON("{\"key\": \"" + key + "\", \"star_times\": [10, 20], \"star_awards\": [1, 2, 3]}"));

        /// <summary>
        /// With the defaults a level is open to any number of races started, since a maximum of 0
        /// sets no upper limit.
        /// </summary>
        private static PvPLevelDef Race(string level, float weight, int min = 0, int max = 0, bool enabled = true)
            => new() { Level = level, Probability = weight, MinPlayedTimes = min, MaxPlayerTimes = max, Enabled = enabled };

        private static GameModeDefinition Mode(params PvPLevelDef[] levels) => new() { GameType = GameType.DeadRace, Levels = levels };

        /// <summary>
        /// Each row holds the mode, the races already started, the draw r from 0 to 1, and the key
        /// of the level expected.
        /// </summary>
        public static IEnumerable<object[]> Draws()
        {
            var three = Mode(Race("a", 1), Race("b", 1), Race("c", 2)); // shares 0.25, 0.5, 1
            yield return new object[] { three, 0, 0f, "a" };
            yield return new object[] { three, 0, 0.2f, "a" };
            // A draw equal to a cumulative share goes to the next level: 0.25 is no longer below
            // a's share, so b is taken.
            yield return new object[] { three, 0, 0.25f, "b" };
            yield return new object[] { three, 0, 0.49f, "b" };
            yield return new object[] { three, 0, 0.5f, "c" };
            yield return new object[] { three, 0, 1f, "c" };
            // A level of weight 0 at the end is still the last index at r = 1.
            yield return new object[] { Mode(Race("a", 1), Race("z", 0)), 0, 1f, "z" };
            // Both cumulative shares are 1 here, and 0.99 is below the first, so the weightless
            // level is not reached.
            yield return new object[] { Mode(Race("a", 1), Race("z", 0)), 0, 0.99f, "a" };
            // Weights all 0: the first candidate, whatever r.
            yield return new object[] { Mode(Race("a", 0), Race("b", 0)), 0, 0.7f, "a" };
            // The zero-weight rule wins over the rule for r = 1, which would have given the last
            // level, b.
            yield return new object[] { Mode(Race("a", 0), Race("b", 0)), 0, 1f, "a" };
            // The played-count window and the enabled flag pick the candidates.
            var window = Mode(Race("first", 1, max: 5), Race("later", 1, min: 5), Race("always", 1, max: 0), Race("off", 100, enabled: false));
            // With 4 races started, "first" and "always" remain at shares 0.5 and 1. The disabled
            // level's weight of 100 does not enter the sum, or 0.1 would miss "first".
            yield return new object[] { window, 4, 0.1f, "first" };
            yield return new object[] { window, 4, 0.6f, "always" };
            // The maximum is exclusive and the minimum inclusive: at 5 races "first" drops out and
            // "later" comes in.
            yield return new object[] { window, 5, 0.1f, "later" };
            yield return new object[] { window, 500, 0.9f, "always" };
            // A negative maximum means no limit, just as 0 does.
            yield return new object[] { Mode(Race("neg", 1, max: -1)), 1000, 0.5f, "neg" };
        }

        [Theory]
        [MemberData(nameof(Draws))]
        public void SelectLevel(GameModeDefinition mode, int started, float r, string expected)
            => Assert.Equal(expected, PvpGameBundle.SelectLevel(mode, started, r).Level);

        [Fact]
        public void SelectLevelWithoutCandidateRaises()
        {
            // The level needs 3 races and the player has 2, so no candidate is left. The mode's
            // type and the count both appear in the message.
            var e = Assert.Throws<InvalidOperationException>(() => PvpGameBundle.SelectLevel(Mode(Race("late", 1, min: 3)), 2, 0.5f));
            Assert.Equal("No race level of DeadRace admits a player with 2 races started", e.Message);
            Assert.Throws<InvalidOperationException>(() => PvpGameBundle.SelectLevel(Mode(), 0, 0.5f));
        }

        [Fact]
        public void PvpBundleKeepsItsArgumentsAndDrawsFromTheAccount()
        {
            var account = Start();
            account.pvpLevelsStarted.value = 7;
            var bots = new BotConfiguration();
            // At 7 races "young" is closed and "old" is open. A single candidate makes the outcome
            // independent of the bundle's random draw, while Levels still lists both.
            var mode = Mode(Race("young", 1, max: 7), Race("old", 1, min: 7));
            var level = Level("pvp");
            var bundle = new PvpGameBundle(account, level, mode, bots, GameType.Race);
            Assert.Same(account, bundle.Account);
            Assert.Same(level, bundle.levelDef);
            Assert.Same(mode, bundle.SelectedMode);
            Assert.Same(bots, bundle.BotConfiguration);
            // Type comes from the constructor argument, not from the mode, whose GameType is
            // DeadRace.
            Assert.Equal(GameType.Race, bundle.Type);
            Assert.Equal(new[] { "young", "old" }, bundle.Levels.Select(l => l.Level));
            Assert.Equal("old", bundle.SelectedLevel.Level);

            account.pvpLevelsStarted.value = 0;
            // The draw happens during construction, so a mode without a candidate fails here and
            // not at the first use of SelectedLevel.
            Assert.Throws<InvalidOperationException>(() => new PvpGameBundle(account, level, Mode(Race("old", 1, min: 7)), bots, GameType.Race));
            Assert.Equal(3, new SingleGameBundle(level, 3).levelNum);
        }

        [Fact]
        public void SceneLoadToken()
        {
            var calls = new List<string>();
            var token = new SceneLoadToken(() => calls.Add("requested"), () => calls.Add("allowed"), () => calls.Add("denied"));

            // A new token does not allow cancellation: the request is refused, leaves no mark and
            // calls nothing back.
            Assert.False(token.SetCancelled());
            Assert.False(token.isCancellationRequested);
            token.DenyCancellation();
            token.AllowCancellation();
            token.AllowCancellation();
            // Callbacks follow changes of state: denying a token that is already denied and
            // allowing it twice add just one entry.
            Assert.Equal(new[] { "allowed" }, calls);
            token.DenyCancellation();
            token.DenyCancellation();
            Assert.False(token.SetCancelled());
            Assert.False(token.isCancellationRequested);

            token.AllowCancellation();
            Assert.True(token.SetCancelled());
            // A repeated request still returns true, but "requested" is reported once.
            Assert.True(token.SetCancelled());
            Assert.True(token.isCancellationRequested);
            Assert.Equal(new[] { "allowed", "denied", "allowed", "requested" }, calls);

            // The callbacks are optional, so a token without them must still accept a request.
            var bare = new SceneLoadToken();
            bare.AllowCancellation();
            Assert.True(bare.SetCancelled());
        }

        [Fact]
        public void BundlesCopy()
        {
            var level = Level();
            var result = new GameResultBundle(2, level, 1, 3, new[] { AwardDef.NewGoldAward(50), AwardDef.NewKnifeAward("mallet") }, true, false);
            var copy = result.Copy();
            // The copy is equal although its awards array is another instance, so equality looks
            // at the awards' content.
            Assert.Equal(result, copy);
            Assert.Equal(result.GetHashCode(), copy.GetHashCode());
            Assert.NotSame(result.awards, copy.awards);
            // Replacing an element in the copy must not reach the source, which keeps its 50 gold,
            // and it ends their equality.
            copy.awards[0] = AwardDef.NewTicketAward(1);
            Assert.Equal(50, result.awards[0].amount);
            Assert.NotEqual(result, copy);
            Assert.NotEqual(result, result with { forceNoInterstialAd = true });

            var race = new PvpGameResultBundle(1, -15, new[] { AwardDef.NewGoldAward(30) });
            var raceCopy = race.Copy();
            Assert.Equal(race, raceCopy);
            Assert.NotSame(race.awards, raceCopy.awards);
            Assert.NotEqual(race, race with { position = 0 });
            Assert.Equal(new LevelInfoBundle(4, level), new LevelInfoBundle(4, level));
        }
    }
}
