/*
 * Checks the console shell from registration to output: how functions become commands, how a line
 * is split, matched or refused, and how arguments, history and completion behave. ShellFixture
 * supplies command functions that RegisterFixture hands to the registry, while other tests
 * register the shipped commands through Terminal.RegisterCommands(). Results are read from
 * Terminal's static Shell, Buffer, History and Autocomplete. RunCommand leaves an error in
 * IssuedErrorMessage, whereas TerminalInput.RunLine also logs the input and the error, so the two
 * give different lines. The granted level must be set before registration, because it decides
 * which commands are kept.
 */
using System;
using System.Linq;
using Ostrel.DevTools;
using Xunit;

namespace Game.Tests.DevTools
{
    /// <summary>
    /// Command functions for registration tests. Generic, so the console's default scan (which leaves out open generic
    /// types) never registers them; the tests pass <c>ShellFixture&lt;int&gt;</c> alone.
    /// </summary>
    internal static class ShellFixture<T>
    {
        /// <summary>
        /// A static field of a generic type exists once per type argument and outlives a single
        /// test, so the test that reads it sets it to zero first.
        /// </summary>
        public static int Echoed;

        /// <summary>
        /// Carries no attribute: the FrontCommand prefix alone makes it the command ECHO. It adds
        /// the argument count, so "echo a b" raises Echoed by 2.
        /// </summary>
        public static void FrontCommandEcho(CommandArg[] args) => Echoed += args.Length;

        /// <summary>
        /// The attribute gives no name, so SHOUT is taken from the method name without its Command
        /// prefix.
        /// </summary>
        [RegisterCommand(Help = "shouts")]
        public static void CommandShout(CommandArg[] args) => Terminal.Log("SHOUT {0}", args.Length);

        /// <summary>
        /// Declared before Second, so this one keeps the name DUP and its help text stays "first".
        /// </summary>
        [RegisterCommand("dup", Help = "first")]
        public static void First(CommandArg[] args) => Terminal.Log("first");

        /// <summary>
        /// Finds DUP already taken, which logs an error and leaves the first registration in place.
        /// </summary>
        [RegisterCommand("dup", Help = "second")]
        public static void Second(CommandArg[] args) => Terminal.Log("second");

        /// <summary>
        /// The front that really runs for "add": it takes raw arguments and sums them, while the
        /// typed Add supplies the help text and the argument limits.
        /// </summary>
        public static void FrontCommandAdd(CommandArg[] args) => Terminal.Log("{0}", args.Sum(a => a.Int));

        /// <summary>
        /// Only the signature matters: a is required and b has a default, which gives a minimum of
        /// 1 and a maximum of 2 arguments. The body throws so that a shell calling it directly
        /// would be noticed.
        /// </summary>
        [RegisterCommand("add", Help = "adds one or two numbers")]
        public static void Add(int a, int b = 0) => throw new InvalidOperationException("a typed function is never run");

        /// <summary>
        /// Has no FrontCommandLonely beside it, so registration logs an error and adds no command.
        /// </summary>
        [RegisterCommand("lonely")]
        public static void Lonely(string text) => throw new InvalidOperationException("a typed function is never run");

        [RegisterCommand("secret", CommandPermissionLevel.Admin, Help = "admins only")]
        public static void Secret(CommandArg[] args) => Terminal.Log("secret run");

        /// <summary>
        /// The braces in the message would break a format call, so they show that exception text is
        /// logged as plain text.
        /// </summary>
        [RegisterCommand("boom")]
        public static void Boom(CommandArg[] args) => throw new InvalidOperationException("it broke {here}");

        /// <summary>
        /// A failed Int read gives 0 and records an error instead of throwing, so the body still
        /// runs to its end and logs "number 0" for "number x".
        /// </summary>
        [RegisterCommand("number", MinArgCount = 1, MaxArgCount = 1)]
        public static void Number(CommandArg[] args) => Terminal.Log("number {0}", args[0].Int);
    }

    public class ShellTests : GameTest
    {
        private static void RegisterFixture() => Terminal.RegisterCommands(CommandRegistry.Functions(new[] { typeof(ShellFixture<int>) }));

        private static string[] Lines() => Terminal.Buffer.Logs.Select(l => l.message).ToArray();

        private static (TerminalLogType, string)[] Items() => Terminal.Buffer.Logs.Select(l => (l.type, l.message)).ToArray();

        [Fact]
        public void RegistrationInfersNamesDropsADuplicateAndMatchesTypedCommandsToTheirFronts()
        {
            ShellFixture<int>.Echoed = 0;
            RegisterFixture();

            // Keys come out in registration order. SECRET is missing because the default level is
            // too low, and the two errors below show that it is skipped silently.
            Assert.Equal(new[] { "ECHO", "SHOUT", "DUP", "ADD", "BOOM", "NUMBER" }, Terminal.Shell.Commands.Keys);
            Assert.Equal(new[]
            {
                (TerminalLogType.Error, "Error: Command DUP is already defined."),
                (TerminalLogType.Error, "Error: LONELY is missing a front command."),
            }, Items());
            Assert.Equal("first", Terminal.Shell.Commands["DUP"].Help);
            var add = Terminal.Shell.Commands["ADD"];
            Assert.Equal((1, 2, "adds one or two numbers"), (add.MinArgCount, add.MaxArgCount, add.Help));

            // Removes the two registration errors, so that Lines() further down holds only the
            // output of "add".
            Terminal.Buffer.Clear();
            Terminal.Shell.RunCommand("echo a b");
            Terminal.Shell.RunCommand("add 2 3");
            Assert.Equal(2, ShellFixture<int>.Echoed);
            Assert.Equal(new[] { "5" }, Lines());
            Terminal.Shell.RunCommand("add 1 2 3");
            Assert.Equal("ADD requires at most 2 arguments", Terminal.Shell.IssuedErrorMessage);
            // An empty word matches all the registered names, which are returned in lower case and
            // in registration order.
            Assert.Equal(new[] { "echo", "shout", "dup", "add", "boom", "number" }, CompleteAll(""));
        }

        /// <summary>
        /// Complete rewrites its ref argument, here only this method's own copy, so callers can
        /// pass a literal.
        /// </summary>
        private static string[] CompleteAll(string text) => Terminal.Autocomplete.Complete(ref text);

        [Fact]
        public void AnAdminRecordIsSkippedUnderClientAndRunsUnderAdmin()
        {
            RegisterFixture();
            Terminal.Shell.RunCommand("secret");
            Assert.Equal("Command SECRET could not be found", Terminal.Shell.IssuedErrorMessage);
            // Adding a command directly above the granted level is refused with an error, unlike
            // registration, which passes over it without a word.
            Terminal.Shell.AddCommand("secret", new CommandInfo(_ => Terminal.Log("added"), 0, -1, null, CommandPermissionLevel.Admin));
            Assert.Equal("Command SECRET needs the Admin permission level.", Terminal.Shell.IssuedErrorMessage);
            Assert.False(Terminal.Shell.Commands.ContainsKey("SECRET"));

            // Starts again from a fresh terminal, then raises the level before registering;
            // raising it afterwards would not bring back a command that was already skipped.
            Terminal.ResetForTests();
            Terminal.Shell.GrantedLevel = CommandPermissionLevel.Admin;
            RegisterFixture();
            Terminal.Buffer.Clear();
            TerminalInput.RunLine("secret");
            Assert.Equal(new[] { "secret", "secret run" }, Lines());
            Assert.Equal(CommandPermissionLevel.Admin, Terminal.Shell.Commands["SECRET"].PermissionLevel);
            // Any can't be granted: the setter throws instead of storing it.
            Assert.Throws<ArgumentOutOfRangeException>(() => Terminal.Shell.GrantedLevel = CommandPermissionLevel.Any);
        }

        [Fact]
        public void AThrowingCommandIsLoggedWithItsStackTraceAndReportedAsTheShellsError()
        {
            RegisterFixture();
            Terminal.Buffer.Clear();
            TerminalInput.RunLine("boom");
            TerminalInput.RunLine("number x");

            var items = Terminal.Buffer.Logs;
            // RunLine logs the input first. A throwing command then gives an exception entry
            // followed by the shell's error, while "number x" logs its own output before the
            // error, since the shell reports the failed argument after the body returns.
            Assert.Equal(new[]
            {
                (TerminalLogType.Input, "boom"),
                (TerminalLogType.Exception, "InvalidOperationException: it broke {here}"),
                (TerminalLogType.Error, "Error: Command BOOM failed: it broke {here}"),
                (TerminalLogType.Input, "number x"),
                (TerminalLogType.ShellMessage, "number 0"),
                (TerminalLogType.Error, "Error: Incorrect type for x, expected <int>"),
            }, Items());
            Assert.Contains(nameof(ShellFixture<int>.Boom), items[1].stack_trace);
            Assert.Equal(new[] { "boom", "number x" }, Terminal.History.Entries);
        }

        /// <summary>
        /// Text that can't be formatted is kept as it stands, with the arguments appended after
        /// spaces: "{0} and {1}" with the single argument 1 becomes "{0} and {1} 1". The tie 1.25
        /// is expected to round to the even digit, 1.2.
        /// </summary>
        [Theory]
        [InlineData("a {b}", new object[0], "a {b}")]
        [InlineData("{0} and {1}", new object[] { 1 }, "{0} and {1} 1")]
        [InlineData("{0:f1} ms", new object[] { 1.25 }, "1.2 ms")]
        [InlineData("}{", new object[] { "x", 2 }, "}{ x 2")]
        public void LogAppendsTextsThatAreNoFormatUnchanged(string format, object[] args, string line)
        {
            Terminal.Log(format, args);
            Assert.Equal(new[] { line }, Lines());
        }

        /// <summary>
        /// Runs of spaces count as one separator, so "print a {b}  c" prints its words joined by
        /// single spaces. A command without help text gets a fallback sentence, not an error.
        /// </summary>
        [Theory]
        [InlineData("help   time", "Times the execution of a Command")]
        [InlineData("HeLp TiMe", "Times the execution of a Command")]
        [InlineData("  help  noop  ", "Does nothing")]
        [InlineData("help app.fps", "APP.FPS does not provide any help documentation.")]
        [InlineData("print a {b}  c", "a {b} c")]
        public void LinesSplitAtSpacesAndNamesMatchInAnyCase(string line, string logged)
        {
            Terminal.RegisterCommands();
            Terminal.Shell.RunCommand(line);
            Assert.Null(Terminal.Shell.IssuedErrorMessage);
            Assert.Equal(new[] { logged }, Lines());
        }

        /// <summary>
        /// The wording follows the limits: "exactly" where minimum and maximum are equal, otherwise
        /// "at least" or "at most" for the bound that was broken. PROFILE.GOLD is unknown here
        /// because the default level leaves admin commands out, and that message, with its full
        /// stop, comes from the help command.
        /// </summary>
        [Theory]
        [InlineData("app.fps", "APP.FPS requires exactly 1 argument")]
        [InlineData("time", "TIME requires at least 1 argument")]
        [InlineData("clear a b", "CLEAR requires exactly 0 arguments")]
        [InlineData("help a b", "HELP requires at most 1 argument")]
        [InlineData("quit now", "QUIT requires exactly 0 arguments")]
        [InlineData("nosuch 1", "Command NOSUCH could not be found")]
        [InlineData("help profile.gold", "Command PROFILE.GOLD could not be found.")]
        public void RefusedLinesIssueTheirError(string line, string error)
        {
            Terminal.RegisterCommands();
            Terminal.Shell.RunCommand(line);
            Assert.Equal(error, Terminal.Shell.IssuedErrorMessage);
            Assert.True(Terminal.IssuedError);
            // RunCommand doesn't log the refusal itself, so the buffer stays empty. The check
            // after it shows that "quit now" was stopped before it could request a quit.
            Assert.Empty(Lines());
            Assert.False(World.QuitRequested);
        }

        [Fact]
        public void HelpListsTheCommandsInRegistrationOrderAndTimeRunsItsLine()
        {
            Terminal.RegisterCommands();
            Terminal.Shell.RunCommand("help");
            var lines = Lines();
            Assert.Equal(Terminal.Shell.Commands.Count, lines.Length);
            // Names are padded to 16 characters before the colon: NOOP gets 12 spaces and CLEAR
            // gets 11.
            Assert.Equal(new[]
            {
                "NOOP            : Does nothing",
                "CLEAR           : Clears the Command Console",
                "HELP            : Lists all Commands or displays help documentation of a Command",
                "TIME            : Times the execution of a Command",
                "PRINT           : Outputs message",
                "QUIT            : Quits running Application",
            }, lines.Take(6));
            Assert.Contains("APP.FPS         : ", lines);

            Terminal.Buffer.Clear();
            Terminal.Shell.RunCommand("time print a b");
            lines = Lines();
            Assert.Equal("a b", lines[0]);
            // The timed line prints first and the duration follows. The pattern allows an exponent
            // because a very short time may be written like 5E-05.
            Assert.Matches(@"^Time: \d+(\.\d+)?(E-\d+)?ms$", lines[1]);
            Terminal.Shell.RunCommand("time nosuch");
            Assert.Equal("Command NOSUCH could not be found", Terminal.Shell.IssuedErrorMessage);

            Terminal.Shell.RunCommand("clear");
            Assert.Empty(Lines());
            Terminal.Shell.RunCommand("quit");
            Assert.True(World.HasQuit);
        }

        [Theory]
        [InlineData(CommandPermissionLevel.Client, false)]
        [InlineData(CommandPermissionLevel.Admin, true)]
        public void TheShippedHacksRegisterUpToTheGrantedLevel(CommandPermissionLevel level, bool admin)
        {
            Terminal.Shell.GrantedLevel = level;
            Terminal.RegisterCommands();
            Assert.Empty(Lines());
            Assert.Equal(new[] { "NOOP", "CLEAR", "HELP", "TIME", "PRINT", "QUIT" }, Terminal.Shell.Commands.Keys.Take(6));
            var keys = Terminal.Shell.Commands.Keys.ToArray();
            // Intersect yields its results in the order of keys, so this checks the relative
            // registration order as well as the presence of the names.
            Assert.Equal(new[] { "AD.REWARDED", "AD.INTER", "AD.BANNER.ON", "APP.FPS", "APP.LOG" }, keys.Intersect(new[] { "AD.REWARDED", "AD.INTER", "AD.BANNER.ON", "APP.FPS", "APP.LOG" }));
            var adminOnes = new[] { "AD.BANNER.OFF", "PROFILE.ENERGY", "PROFILE.SETLEVEL", "PROFILE.GOLD", "PROFILE.ITEMS" };
            Assert.Equal(admin ? adminOnes : new string[0], keys.Intersect(adminOnes));
        }

        /// <summary>
        /// Only the two words are accepted. Anything else, even 1, reads as false and records an
        /// error, so false alone doesn't tell the two cases apart.
        /// </summary>
        [Theory]
        [InlineData("true", true, null)]
        [InlineData("True", true, null)]
        [InlineData("TRUE", true, null)]
        [InlineData("fAlSe", false, null)]
        [InlineData("1", false, "Incorrect type for 1, expected <bool>")]
        [InlineData("yes", false, "Incorrect type for yes, expected <bool>")]
        public void BoolReadsTrueAndFalseInAnyCase(string text, bool value, string? error)
        {
            Assert.Equal(value, new CommandArg(text).Bool);
            Assert.Equal(error, Terminal.Shell.IssuedErrorMessage);
        }

        /// <summary>
        /// A comma is refused outright; it is neither a decimal point nor a thousands separator
        /// that would turn "1,5" into 15.
        /// </summary>
        [Theory]
        [InlineData("1.5", 1.5f, null)]
        [InlineData("-2e3", -2000f, null)]
        [InlineData("1,5", 0f, "Incorrect type for 1,5, expected <float>")]
        [InlineData("x", 0f, "Incorrect type for x, expected <float>")]
        public void FloatReadsTheInvariantCulture(string text, float value, string? error)
        {
            Assert.Equal(value, new CommandArg(text).Float);
            Assert.Equal(error, Terminal.Shell.IssuedErrorMessage);
        }

        [Fact]
        public void HistoryWalksBackToTheFirstAndForwardPastTheLast()
        {
            var h = Terminal.History;
            Assert.Equal("", h.Previous());
            h.Push("a");
            h.Push("");
            h.Push("b");
            // The empty line was not stored, so the entries are a and b. Walking back stops at a
            // and repeats it; walking forward gives b, then an empty line past the end, where it
            // stays. The next step back starts at b again.
            Assert.Equal(new[] { "b", "a", "a", "b", "", "" }, new[] { h.Previous(), h.Previous(), h.Previous(), h.Next(), h.Next(), h.Next() });
            Assert.Equal("b", h.Previous());
        }

        /// <summary>
        /// Complete matches only the last word, in any case, and leaves in text what stood before
        /// it: "time PR" becomes "time ", and "he" becomes empty. The caller has to append the
        /// chosen match.
        /// </summary>
        [Fact]
        public void CompletionKeepsTheLineBeforeTheLastWord()
        {
            Terminal.Autocomplete.Register("PRINT");
            Terminal.Autocomplete.Register("profile.gold");
            Terminal.Autocomplete.Register("help");
            string text = "time PR";
            Assert.Equal(new[] { "print", "profile.gold" }, Terminal.Autocomplete.Complete(ref text));
            Assert.Equal("time ", text);
            text = "he";
            Assert.Equal(new[] { "help" }, Terminal.Autocomplete.Complete(ref text));
            Assert.Equal("", text);
        }
    }
}
