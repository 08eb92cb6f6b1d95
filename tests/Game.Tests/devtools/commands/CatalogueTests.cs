/*
 * Checks the console's registered commands against one table of names, argument counts, levels and
 * help texts, and then some commands' edge cases. Register sets the granted level before it
 * registers, since the set of available commands follows from that level. Tests then run a line
 * and read what it left in the terminal's buffer, usually its last entry. The shell, the buffer
 * and the frame counter are static, so commands within one test build on each other's effects.
 */
using System.Linq;
using Ostrel.DevTools;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.DevTools
{
    public class CatalogueTests : GameTest
    {
        private const CommandPermissionLevel Any = CommandPermissionLevel.Any;
        private const CommandPermissionLevel Admin = CommandPermissionLevel.Admin;

        /// <summary>The design's table of commands, in registration order: name, minimum, maximum, level, help.</summary>
        private static readonly (string Name, int Min, int Max, CommandPermissionLevel Level, string Help)[] s_table =
        {
            ("NOOP", 0, -1, Any, "Does nothing"),
            ("CLEAR", 0, 0, Any, "Clears the Command Console"),
            ("HELP", 0, 1, Any, "Lists all Commands or displays help documentation of a Command"),
            ("TIME", 1, -1, Any, "Times the execution of a Command"),
            ("PRINT", 0, -1, Any, "Outputs message"),
            ("QUIT", 0, 0, Any, "Quits running Application"),
            ("AD.REWARDED", 0, -1, Any, "show rewarded ad"),
            ("AD.INTER", 0, -1, Any, "show interstitial ad"),
            ("AD.BANNER.ON", 0, -1, Any, "show banner ad"),
            ("AD.BANNER.OFF", 0, -1, Admin, "hide banner ad"),
            ("ADMOB.SHOW.TESTSUITE", 0, 0, Any, "show Google MobileAds MediationTestSuite"),
            ("IRONSRC.VALIDATE", 0, 0, Any, "Validate IronSource"),
            ("FB.LOGIN", 0, -1, Any, "Login player to FB"),
            ("FB.LOGOUT", 0, -1, Any, "Logout player from fb network"),
            ("FPS.ON", 0, 0, Any, "show fps counter"),
            ("FPS.OFF", 0, 0, Any, "hide fps counter"),
            ("FLOW.OPENPVP.RACE", 0, 0, Admin, "Start pvp game"),
            ("TIMELINE.ON", 0, 0, Admin, "timeline activation message"),
            ("TIMELINE.OFF", 0, 0, Admin, "timeline deactivation message"),
            ("RELAY.TAKEOWNERSHIP", 1, 1, Admin, "Transfers the ownership of this networked view (and its scene object) to another player."),
            ("RELAY.SHOWVIEWS", 0, 0, Admin, "show scene relay views ids"),
            ("RELAY.APPVERSION", 0, 0, Any, "show relay settings appversion"),
            ("PROFILE.ENERGY", 0, 1, Admin, "no arg: log current energy info\n+[X]: add [X] energy\n-[X]: use [X] energy\nzero: use all energy\nmax: fill max energy"),
            ("PROFILE.SETLEVEL", 1, 1, Admin, ""),
            ("PROFILE.GOLD", 1, 1, Admin, "+[X]: add [X] gold"),
            ("PROFILE.ITEMS", 1, 1, Admin, "all: add all items"),
            ("APP.FPS", 1, 1, Any, ""),
            ("APP.LOG", 1, 1, Any, ""),
        };

        /// <summary>
        /// The level goes first: the registered set depends on it, with 18 commands for Client and
        /// 28 for Admin.
        /// </summary>
        private static void Register(CommandPermissionLevel level)
        {
            Terminal.Shell.GrantedLevel = level;
            Terminal.RegisterCommands();
        }

        /// <summary>
        /// The table has 28 rows, ten of them marked Admin, which leaves 18 for Client. A new
        /// command needs its row in the table and a change to these counts.
        /// </summary>
        [Theory]
        [InlineData(CommandPermissionLevel.Client, 18)]
        [InlineData(CommandPermissionLevel.Admin, 28)]
        public void TheRegisteredCommandsAreTheTablesUpToTheGrantedLevelOnceEachInHelpOrder(CommandPermissionLevel level, int count)
        {
            Register(level);
            // Registration must leave no message behind. This is checked before help runs, because
            // help writes to the same buffer.
            Assert.Empty(Terminal.Buffer.Logs);
            // A command without help text has null there, turned into an empty string to match the
            // table's rows.
            var registered = Terminal.Shell.Commands.Select(c => (c.Key, c.Value.MinArgCount, c.Value.MaxArgCount, c.Value.PermissionLevel, c.Value.Help ?? "")).ToArray();
            var expected = s_table.Where(r => level == Admin || r.Level != Admin).ToArray();
            Assert.Equal(count, registered.Length);
            // Both sides are sorted by name, so this compares contents and not order.
            Assert.Equal(expected.OrderBy(r => r.Name, System.StringComparer.Ordinal), registered.OrderBy(r => r.Key, System.StringComparer.Ordinal));
            Assert.Equal(registered.Length, registered.Select(r => r.Key).Distinct().Count());

            Terminal.Shell.RunCommand("help");
            // Names are padded to 16 characters: HELP gets twelve spaces, while the 19 characters
            // of RELAY.TAKEOWNERSHIP are kept whole. The buffer holds these lines and nothing
            // else, so RunCommand does not echo the command.
            Assert.Equal(registered.Select(r => r.Key.PadRight(16) + ": " + r.Item5), Terminal.Buffer.Logs.Select(l => l.message));
        }

        /// <summary>
        /// For Client the command is not registered, so help reports it as not found, naming it in
        /// capitals although it was typed in lower case.
        /// </summary>
        [Theory]
        [InlineData(CommandPermissionLevel.Client, "Error: Command PROFILE.GOLD could not be found.")]
        [InlineData(CommandPermissionLevel.Admin, "+[X]: add [X] gold")]
        public void HelpOfProfileGoldDependsOnTheLevel(CommandPermissionLevel level, string shown)
        {
            Register(level);
            TerminalInput.RunLine("help profile.gold");
            Assert.Equal(shown, Terminal.Buffer.Logs[^1].message);
        }

        [Fact]
        public void TheEdgeCasesOfTheTable()
        {
            Register(CommandPermissionLevel.Client);
            // Storing 1 first makes the change visible: the argument ON in capitals leaves the
            // preference at 0 and the counter hidden.
            Preferences.SetInt("apphacks.fps", 1);
            TerminalInput.RunLine("app.fps ON");
            Assert.Equal(0, Preferences.GetInt("apphacks.fps"));
            Assert.False(Ostrel.Platform.Diagnostics.FPSCounter.visible);

            TerminalInput.RunLine("admob.show.testsuite x");
            // Equal minimum and maximum counts, here 0 and 0, give the "exactly" wording.
            Assert.Equal("Error: ADMOB.SHOW.TESTSUITE requires exactly 0 arguments", Terminal.Buffer.Logs[^1].message);

            TerminalInput.RunLine("fps.on");
            var counter = FpsCommands.Counter;
            Assert.NotNull(counter);
            // Repeating the command must reuse the counter: the same object is returned and the
            // world holds one FPS component.
            TerminalInput.RunLine("fps.on");
            Assert.Same(counter, FpsCommands.Counter);
            Assert.Single(World.FindAll<FPS>());
            // Switching off only deactivates the object, so the next fps.on brings the same one
            // back.
            TerminalInput.RunLine("fps.off");
            Assert.False(counter!.ActiveSelf);
            TerminalInput.RunLine("fps.on");
            Assert.True(counter.ActiveSelf);
            // Once the object is destroyed, the command has to build a new one and not return the
            // dead reference.
            StageObject.DestroyImmediate(counter);
            TerminalInput.RunLine("fps.on");
            Assert.NotSame(counter, FpsCommands.Counter);
            // Sixty frames of 1/60 second make one second, enough for the label to show the rate
            // with two decimals.
            Frames(60, 1f / 60f);
            Assert.Equal("60.00", FpsCommands.Counter!.GetComponentInChildren<TextLabel>()!.Text);

            TerminalInput.RunLine("relay.appversion");
            Assert.Equal("Relay AppVersion " + RelayClient.Settings.AppVersion, Terminal.Buffer.Logs[^1].message);
        }

        [Fact]
        public void AMissingCounterTemplateIsAnEngineLogWarning()
        {
            // Nothing is written to this temporary root, so the counter's template cannot be
            // found. The global:: prefix is needed because, inside this namespace, Tests would
            // resolve to Game.Tests.
            using var content = new global::Tests.Shared.TempContentRoot("fps-content");
            TerminalInput.RunLine("fps.on");
            Assert.Null(FpsCommands.Counter);
            Assert.Single(Log.OfKind(LogKind.Warning), e => e.Message == "FPS RESOURCE EMPTY");
        }
    }
}
