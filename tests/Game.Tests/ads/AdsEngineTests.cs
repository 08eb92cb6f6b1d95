/*
 * Tests the rules that decide whether an advertisement may be offered. Rules are written as JSON
 * with single quotes, which Rule and Set turn into definitions; a test then either builds one rule
 * directly and calls IsTrue and OnUse, or registers a set with an AdsEngine and goes through
 * CheckActions and UseActions. The pinned clock, the progress storage and the captured "Ads" log
 * lines are the state the tests steer and read. A refusal is checked by its log text as well as
 * its result, so rewording a message in the engine breaks tests here.
 */
using System;
using System.Globalization;
using System.Linq;
using Game.Tests.Economy;
using Ostrel.Ads;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Advertising
{
    /// <summary>The rule engine and its three kinds of rule, with the clock pinned at UTC.</summary>
    public class AdsEngineTests : EconomyTest
    {
        /// <summary>
        /// The zero point of the tables: stored times are written and read back as minutes from
        /// here.
        /// </summary>
        private static readonly DateTime T0 = new(2024, 5, 6, 9, 0, 0, DateTimeKind.Utc);

        /// <summary>
        /// xUnit makes a new instance for each test and each theory row, so they all start at T0
        /// again, however far the last one moved the clock.
        /// </summary>
        public AdsEngineTests()
        {
            WallClock.LocalZone = TimeZoneInfo.Utc;
            WallClock.Set(T0);
        }

        /// <summary>
        /// Single quotes keep the rules readable inside C# strings. The replacement hits each one,
        /// so a rule's text cannot contain an apostrophe.
        /// </summary>
        private static AdsActionDef Rule(string json) => new(RawNodeUtils.FromJSON(json.Replace('\'', '"')));

        /// <summary>
        /// Called without rules it gives {"actions": []}, a set that is present but empty.
        /// </summary>
        private static AdsItemDef Set(params string[] rules) => new(RawNodeUtils.FromJSON("{\"actions\": [" + string.Join(", ", rules).Replace('\'', '"') + "]}"));

        /// <summary>The debug lines of the "Ads" logger.</summary>
        private string[] AdsLines() => Log.Entries.Where(e => e.Tag == "Ads").Select(e => e.Message).ToArray();

        /// <summary>A stored time as minutes after <see cref="T0"/>, "min" for the minimum, anything else as written.</summary>
        private static string StoredText(string tokens) => string.Join("|", tokens.Split(' ').Select(t => t switch
        {
            "min" => DateTimeUtils.Stringify(DateTime.MinValue),
            _ when int.TryParse(t, out var minutes) => DateTimeUtils.Stringify(T0.AddMinutes(minutes)),
            _ => t,
        }));

        /// <summary>
        /// The reverse of StoredText, for comparing with the table: no stored value gives "-", and
        /// entries split at '|' are joined with spaces, so T0 plus 10 and T0 plus 1 read "10 1".
        /// </summary>
        private static string Minutes(string? stored) => stored is null ? "-" : string.Join(" ", stored.Split('|').Select(t =>
        {
            var time = DateTimeUtils.Parse(t);
            // The minimum date is named instead of being counted as a huge negative number of
            // minutes.
            return time == DateTime.MinValue ? "min" : ((time - T0).TotalMinutes).ToString(CultureInfo.InvariantCulture);
        }));

        /// <summary>
        /// Rows: the stored times (minutes after T0; none: no key), "count_per_interval", a script ("+N" moves the clock N
        /// minutes, "c" checks, "u" uses), the checks' outcomes, and the stored times afterwards. The interval is 10 minutes.
        /// </summary>
        public static TheoryData<string?, int, string, string, string> Intervals => new()
        {
            // open at first; two uses fill the interval; open again once the first is 10 minutes old; a third use replaces it
            { null, 2, "c u c +1 u c +8 c +1 c u c", "T T F F T F", "10 1" },
            // one stored time with count 3: it alone decides until a use grows the array, which then admits two more
            { "0", 3, "+1 c u c u c +9 c", "F T F T", "0 1 1" },
            // a damaged entry is skipped; the stored text is written anew at the next use
            { "bad -5", 1, "c +5 c u", "F T", "5" },
            { "bad", 1, "c u c", "T F", "0" },
            // a time in the future counts as now (and is stored so): one interval's wait, not a day's
            { "1440", 1, "c +9 c +1 c", "F F T", "0" },
        };

        [Theory]
        [MemberData(nameof(Intervals))]
        public void TheIntervalRuleAdmitsCountUsesPerInterval(string? stored, int count, string script, string checks, string after)
        {
            var storage = Progress();
            // Written before the rule is made, so the rule finds it whether it reads storage when
            // built or later. A null row leaves the key absent.
            if (stored is not null) storage.SetString("ads.test", StoredText(stored));
            var rule = new IntervalMinutesAction(storage, Rule("{'name': 'limit', 'type': 'interval_minutes', 'value': 10, 'count_per_interval': " + count + ", 'serialize_as': 'ads.test'}"));
            var outcomes = new System.Collections.Generic.List<string>();
            foreach (var step in script.Split(' '))
            {
                // Only checks add an outcome, so the expected list is shorter than the script. In
                // the row "bad -5" the check at minute 0 fails, as the use at -5 is 5 minutes old,
                // and the one at minute 5 passes, as it is then 10 minutes old.
                if (step == "c") outcomes.Add(rule.IsTrue("set") ? "T" : "F");
                else if (step == "u") rule.OnUse();
                else WallClock.Advance(TimeSpan.FromMinutes(int.Parse(step, CultureInfo.InvariantCulture)));
            }
            Assert.Equal(checks, string.Join(" ", outcomes));
            // Position counts as well as value. In the first row the use at minute 10 takes the
            // slot of the one at 0, the oldest, which gives "10 1" and not "1 10". The "1440" row
            // has no use in its script and still ends as "0", so the corrected time is written
            // back without one.
            Assert.Equal(after, Minutes(storage.GetString("ads.test", null)));
            // A null row makes the left side null, which is not equal to true, so the warning is
            // expected just for the rows that begin with a damaged entry.
            if (stored?.StartsWith("bad", StringComparison.Ordinal) == true)
                Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message == "A stored use time under ads.test of rule limit is not a date: skipped");
        }

        [Fact]
        public void TheIntervalRuleLogsWhyItIsLockedAndStoresOnlyWithAKey()
        {
            var storage = Progress();
            var rule = new IntervalMinutesAction(storage, Rule("{'name': 'inter', 'type': 'interval_minutes', 'value': 5}"));
            rule.OnUse();
            // 80 seconds are 1.333 minutes, which the log line below shows with two decimals as
            // 1.33.
            WallClock.Advance(TimeSpan.FromSeconds(80));
            Assert.False(rule.IsTrue("game_interstitial"));
            Assert.Equal(new[] { "game_interstitial locked by inter: 1.33 < 5" }, AdsLines());
            // Without serialize_as the use is held in the rule object alone; the rule's name does
            // not serve as a key instead.
            Assert.False(storage.HasKey("inter"));

            var kept = new IntervalMinutesAction(storage, Rule("{'name': 'kept', 'type': 'interval_minutes', 'value': 5, 'serialize_as': 'ads.kept'}"));
            kept.OnUse();
            Assert.Equal("Save kept as ads.kept", AdsLines().Last());
            // The clock is pinned, so Now still gives the moment of the use and the texts can be
            // compared exactly.
            Assert.Equal(DateTimeUtils.Stringify(WallClock.Now), storage.GetString("ads.kept", null));
        }

        /// <summary>The comparisons: which pass, and the text of one that fails.</summary>
        [Theory]
        [InlineData("greater_or_equal", 3, 5, "3 < 5")]
        [InlineData("greater_or_equal", 5, 5, null)]
        [InlineData("equal", 4, 3, "4 != 3")]
        [InlineData("equal", 3, 3, null)]
        [InlineData("less_or_equal", 6, 5, "6 > 5")]
        [InlineData("less_or_equal", -2, 5, null)]
        public void CompareRules(string comp, int variable, int value, string? failure)
        {
            var engine = new AdsEngine();
            // The engine gets a function and not a number, so a variable can change between
            // checks, as later tests rely on.
            engine.RegisterVariable("n", () => variable);
            engine.RegisterActions("set", Set("{'name': 'r', 'type': 'compare', 'comp': '" + comp + "', 'variable': 'n', 'value': " + value + "}"));
            Assert.Equal(failure is null, engine.CheckActions("set"));
            // A check that passes logs nothing. The failure text shows the opposite of the
            // comparison asked for: greater_or_equal with 3 and 5 gives "3 < 5".
            Assert.Equal(failure is null ? Array.Empty<string>() : new[] { "set locked by r: " + failure }, AdsLines());
        }

        /// <summary>
        /// Two sets hold the same rule except for after_use, and Checks returns the restart set's
        /// result first: "FT" means that the restarting rule fails and the plain one passes.
        /// </summary>
        [Fact]
        public void ARestartRuleCountsFromItsLastUseAndAnAbsentOneNeverMoves()
        {
            var seconds = 0;
            var engine = new AdsEngine();
            engine.RegisterVariable("current_session_seconds", () => seconds);
            engine.RegisterActions("restart", Set("{'name': 'warmup', 'type': 'compare', 'comp': 'greater_or_equal', 'variable': 'current_session_seconds', 'value': 120, 'after_use': 'restart'}"));
            engine.RegisterActions("plain", Set("{'name': 'warmup', 'type': 'compare', 'comp': 'greater_or_equal', 'variable': 'current_session_seconds', 'value': 120}"));
            string Checks() => (engine.CheckActions("restart") ? "T" : "F") + (engine.CheckActions("plain") ? "T" : "F");

            Assert.Equal("FF", Checks());
            // No use has happened yet, so the restarting rule still counts from zero and 120 is
            // enough for both.
            seconds = 120;
            Assert.Equal("TT", Checks());
            // Takes the variable's present value, 120, as the new starting point. The same call on
            // the plain set changes nothing.
            engine.UseActions("restart");
            engine.UseActions("plain");
            seconds = 239;
            // The restarting rule sees 239 - 120 = 119, one short of 120, while the plain one
            // compares 239 itself.
            Assert.Equal("FT", Checks());
            // The log gives the difference that was compared, not the variable's own value.
            Assert.Contains("restart locked by warmup: 119 < 120", AdsLines());
            seconds = 240;
            Assert.Equal("TT", Checks());
        }

        /// <summary>
        /// With a fee of 100 and a percent of 0.5 the lower bound is 50. Both ends are excluded: 50
        /// is too little, 51 to 99 pass, and 100 already pays for a spin.
        /// </summary>
        [Theory]
        [InlineData(50, false)]
        [InlineData(51, true)]
        [InlineData(99, true)]
        [InlineData(100, false)]
        public void TheRouletteRuleWantsSomeGoldButTooLittleForASpin(int gold, bool passes)
        {
            var account = Start("{'m_initialGold': " + gold + ", 'm_rouletteGoldFee': [100], 'm_rouletteTicketFee': [1]}");
            // The percent is a fraction of the fee, so 0.5 means half of it.
            var rule = new RouletteGoldFeePercentAction(account, Rule("{'name': 'short', 'type': 'roulette_gold_fee_percent', 'percent': 0.5}"));
            Assert.Equal(passes, rule.IsTrue("roulette_rewarded"));
            Assert.Equal(passes ? Array.Empty<string>() : new[] { "roulette_rewarded locked by short : " + gold + " < 50" }, AdsLines());
        }

        [Fact]
        public void ASetPassesWhenEveryRuleDoesAndStopsAtTheFirstThatFails()
        {
            var engine = new AdsEngine();
            // Counts the reads of variable b, which shows whether the second rule was evaluated at
            // all.
            var asked = 0;
            engine.RegisterVariable("a", () => 0);
            engine.RegisterVariable("b", () => ++asked);
            engine.RegisterActions("empty", Set());
            // A definition without a banner entry still has to be accepted at registration, and
            // its set then passes like an empty one.
            engine.RegisterActions("missing", new AdsDef(RawNodeUtils.FromJSON("{}")).banner);
            engine.RegisterActions("two", Set("{'name': 'first', 'type': 'compare', 'comp': 'equal', 'variable': 'a', 'value': 1}",
                "{'name': 'second', 'type': 'compare', 'comp': 'equal', 'variable': 'b', 'value': 1}"));
            // Using a set without rules must not throw.
            engine.UseActions("empty");
            Assert.True(engine.CheckActions("empty") && engine.CheckActions("missing"));
            Assert.False(engine.CheckActions("two"));
            // The first rule compares 0 with 1 and fails, so b is never read. Rules with costly
            // variables can therefore be placed last.
            Assert.Equal(0, asked);
            Assert.Equal(new[] { "two locked by first: 0 != 1" }, AdsLines());
        }

        [Fact]
        public void OnActionsCheckedCallsBackOnceAfterTheFirstCheckThatPasses()
        {
            // The variable reads this local through the closure, so the test opens the set by
            // assigning it.
            var open = false;
            var calls = 0;
            var engine = new AdsEngine();
            engine.RegisterVariable("open", () => open ? 1 : 0);
            engine.RegisterActions("set", Set("{'name': 'r', 'type': 'compare', 'comp': 'equal', 'variable': 'open', 'value': 1}"));
            engine.OnActionsChecked("set", 0.5f, () => calls++);
            // The set is still closed, so registering must not call back at once.
            Assert.Equal(0, calls);
            Frames(3);
            open = true;
            Frames(30);
            // The set stays open for the remaining frames, so a count of 1 shows that the wait
            // ends after the first success.
            Assert.Equal(1, calls);
            // One refusal for the whole closed time, three frames of it, shows that the set is not
            // checked again on every frame.
            Assert.Equal(new[] { "set locked by r: 0 != 1" }, AdsLines());
        }

        /// <summary>Rows: the rule, when it fails (build, check or use), the error's kind, parameter and text.</summary>
        public static TheoryData<string, string, Type, string, string> Errors => new()
        {
            { "{'name': 'r', 'type': 'bonus'}", "build", typeof(ArgumentOutOfRangeException), "type", "bonus" },
            { "{'name': 'r', 'type': 'compare', 'comp': 'equal'}", "build", typeof(ArgumentNullException), "variable", "null at r" },
            { "{'name': 'r', 'type': 'compare', 'comp': 'greater', 'variable': 'n'}", "build", typeof(ArgumentOutOfRangeException), "comp", "greater at r" },
            { "{'name': 'r', 'type': 'compare', 'variable': 'n'}", "build", typeof(ArgumentOutOfRangeException), "comp", " at r" },
            { "{'name': 'r', 'type': 'interval_minutes', 'value': -1}", "build", typeof(ArgumentOutOfRangeException), "value", "-1 at r" },
            { "{'name': 'r', 'type': 'interval_minutes', 'value': 5, 'count_per_interval': 0}", "build", typeof(ArgumentOutOfRangeException), "countPerInterval", "0 at r" },
            { "{'name': 'r', 'type': 'roulette_gold_fee_percent'}", "build", typeof(ArgumentOutOfRangeException), "percent", "0 at r" },
            { "{'name': 'r', 'type': 'roulette_gold_fee_percent', 'percent': -0.5}", "build", typeof(ArgumentOutOfRangeException), "percent", "-0.5 at r" },
            { "{'name': 'r', 'type': 'compare', 'comp': 'equal', 'variable': 'm'}", "check", typeof(ArgumentOutOfRangeException), "name", "Variable name m not registered" },
            { "{'name': 'r', 'type': 'compare', 'comp': 'equal', 'variable': 'm', 'after_use': 'restart'}", "use", typeof(ArgumentOutOfRangeException), "name", "Variable name m not registered" },
            { "{'name': 'r', 'type': 'compare', 'comp': 'equal', 'variable': 'n', 'after_use': 'reset'}", "use", typeof(ArgumentOutOfRangeException), "afterUse", "reset at r" },
            { "{'name': 'r', 'type': 'compare', 'comp': 'equal', 'variable': 'n'}", "check other", typeof(ArgumentOutOfRangeException), "name", "other" },
            { "{'name': 'r', 'type': 'compare', 'comp': 'equal', 'variable': 'n'}", "use other", typeof(ArgumentOutOfRangeException), "name", "other" },
        };

        [Theory]
        [MemberData(nameof(Errors))]
        public void MalformedRulesFailAsArgumentErrors(string rule, string when, Type kind, string parameter, string text)
        {
            // The engine is handed no account, while a roulette rule is built over one, so the
            // rows with that rule need it registered here.
            Locator.Register<IAccount>(Start());
            var engine = new AdsEngine();
            engine.RegisterVariable("n", () => 1);
            // The steps are wrapped so that nothing runs before Assert.Throws. Registration is
            // inside as well, because the "build" rows fail there; an unknown variable or
            // after_use belongs to a later step.
            Action act = when switch
            {
                "build" => () => engine.RegisterActions("set", Set(rule)),
                "check" => () => { engine.RegisterActions("set", Set(rule)); engine.CheckActions("set"); },
                "use" => () => { engine.RegisterActions("set", Set(rule)); engine.UseActions("set"); },
                "check other" => () => { engine.RegisterActions("set", Set(rule)); engine.CheckActions("other"); },
                _ => () => { engine.RegisterActions("set", Set(rule)); engine.UseActions("other"); },
            };
            // Assert.Throws with a type wants exactly that type, so an ArgumentNullException would
            // not do where the row names ArgumentOutOfRangeException. The next line only gives
            // access to ParamName.
            var error = Assert.Throws(kind, act);
            var argument = Assert.IsAssignableFrom<ArgumentException>(error);
            Assert.Equal(parameter, argument.ParamName);
            // .NET adds the parameter suffix to the message itself. Comparing the whole text also
            // excludes the further line that ArgumentOutOfRangeException adds when it is given an
            // actual value.
            Assert.Equal(text + " (Parameter '" + parameter + "')", argument.Message);
        }

        [Fact]
        public void ANameIsRegisteredOnce()
        {
            var engine = new AdsEngine();
            engine.RegisterVariable("n", () => 1);
            engine.RegisterActions("set", Set());
            // Variables and rule sets both report the duplicate under the parameter "name", so the
            // message does not tell them apart here.
            Assert.Equal("name", Assert.Throws<ArgumentException>(() => engine.RegisterVariable("n", () => 2)).ParamName);
            Assert.Equal("name", Assert.Throws<ArgumentException>(() => engine.RegisterActions("set", Set())).ParamName);
            // The refused second registration must leave the first in place: 1, not 2.
            Assert.Equal(1, engine.GetVariable("n"));
        }
    }
}
