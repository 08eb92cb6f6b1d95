using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Stage.Tests.Core
{
    public class StageLogTests : WorldTest
    {
        private static Exception Thrown()
        {
            try
            {
                try
                {
                    throw new FormatException("'fifty' is not a number");
                }
                catch (FormatException inner)
                {
                    throw new InvalidDataException("levels.json\nis broken", inner);
                }
            }
            catch (InvalidDataException e)
            {
                return e;
            }
        }

        /// <summary>What the console sink writes while <paramref name="write"/> logs, and what the listeners heard.</summary>
        private static (string[] Console, int Heard) Sink(bool traces, Func<LogEntry, bool>? filter, Action write)
        {
            var saved = (System.Console.Error, StageLog.ConsoleEnabled, StageLog.ConsoleTraces, StageLog.ConsoleFilter);
            var errors = new StringWriter();
            int heard = 0;
            void Hear(LogEntry _) => heard++;
            System.Console.SetError(errors);
            StageLog.ConsoleEnabled = true;
            StageLog.ConsoleTraces = traces;
            StageLog.ConsoleFilter = filter;
            StageLog.EntryLogged += Hear;
            try
            {
                write();
            }
            finally
            {
                StageLog.EntryLogged -= Hear;
                (_, StageLog.ConsoleEnabled, StageLog.ConsoleTraces, StageLog.ConsoleFilter) = saved;
                System.Console.SetError(saved.Error);
            }
            return (errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), heard);
        }

        private const string Described = "System.IO.InvalidDataException: levels.json is broken ---> System.FormatException: 'fifty' is not a number";

        [Theory]
        [InlineData("exception", "[Exception] " + Described)]
        [InlineData("error with", "[Error] App: Unhandled error: " + Described)]
        [InlineData("plain", "[Warning] Tag: no exception")]
        public void AnEntryWithAnExceptionIsOneLineUnlessTracesAreAsked(string kind, string line)
        {
            var error = Thrown();
            Action write = kind switch
            {
                "exception" => () => StageLog.Exception(error),
                "error with" => () => StageLog.ErrorWith("Unhandled error", error, "App"),
                _ => () => StageLog.Write(LogKind.Warning, "no exception", "Tag"),
            };

            Assert.Equal(new[] { line }, Sink(traces: false, null, write).Console);

            var traced = Sink(traces: true, null, write).Console;
            if (kind == "plain")
            {
                Assert.Equal(new[] { line }, traced);
                return;
            }
            Assert.StartsWith(line.Split(':')[0], traced[0]);
            Assert.Contains(traced, l => l.TrimStart().StartsWith("at Stage.Tests.Core.StageLogTests.Thrown", StringComparison.Ordinal));
            Assert.Contains(traced, l => l.Contains("---> System.FormatException", StringComparison.Ordinal));
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void ReportFromHere(LogKind kind) => StageLog.Write(kind, "reported");

        [Theory]
        [InlineData(LogKind.Error, true)]
        [InlineData(LogKind.Assert, true)]
        [InlineData(LogKind.Warning, false)]
        [InlineData(LogKind.Log, false)]
        public void AnErrorCarriesTheFramesThatReportedItWithoutFilesOrLines(LogKind kind, bool traced)
        {
            LogEntry? heard = null;
            void Hear(LogEntry entry) => heard = entry;
            StageLog.EntryLogged += Hear;
            try
            {
                ReportFromHere(kind);
            }
            finally
            {
                StageLog.EntryLogged -= Hear;
            }
            Assert.NotNull(heard);
            if (!traced)
            {
                Assert.Equal("", heard.StackTrace);
                return;
            }
            Assert.Contains("StageLogTests.ReportFromHere", heard.StackTrace, StringComparison.Ordinal);
            Assert.Contains("StageLogTests.AnErrorCarriesTheFramesThatReportedItWithoutFilesOrLines", heard.StackTrace, StringComparison.Ordinal);
            // Files and lines come from the symbols, hundreds of kilobytes read for every report.
            Assert.DoesNotContain(":line ", heard.StackTrace, StringComparison.Ordinal);
        }

        [Fact]
        public void TheFilterKeepsAnEntryOffTheConsoleOnly()
        {
            var (console, heard) = Sink(false, entry => !entry.Message.Contains("mine", StringComparison.Ordinal), () =>
            {
                StageLog.Error("mine: said by the program itself");
                StageLog.Error("the log's");
            });
            Assert.Equal(new[] { "[Error] the log's" }, console);
            Assert.Equal(2, heard);

            // A filter that throws writes the entry all the same, and says so.
            (console, _) = Sink(false, _ => throw new InvalidOperationException("filter broke"), () => StageLog.Log("still here"));
            Assert.Contains("[Log] still here", console);
            Assert.Contains(console, l => l.Contains("filter broke", StringComparison.Ordinal));
        }
    
        public static TheoryData<LogKind, LogKind> LevelsAndKinds()
        {
            var rows = new TheoryData<LogKind, LogKind>();
            foreach (var least in new[] { LogKind.Debug, LogKind.Log, LogKind.Warning, LogKind.Error })
                foreach (var kind in new[] { LogKind.Debug, LogKind.Log, LogKind.Warning, LogKind.Error, LogKind.Exception })
                    rows.Add(least, kind);
            return rows;
        }

        private static readonly System.Text.RegularExpressions.Regex s_stamp =
            new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z #\d+ ", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

        /// <summary>One entry of each kind at each least kind: written to both sinks or to neither; stamps and traces in the file only.</summary>
        [Theory]
        [MemberData(nameof(LevelsAndKinds))]
        public void LogSinksFilterAndStamp(LogKind least, LogKind kind)
        {
            var folder = global::Tests.Shared.TempFolders.Under("stage-log-file");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "run.log");
            var saved = StageLog.ConsoleMinimumKind;
            string[] console;
            StageLog.ConsoleMinimumKind = least;
            try
            {
                using var file = StageLog.OpenFile(path, least);
                (console, _) = Sink(false, null, () =>
                {
                    if (kind == LogKind.Exception) StageLog.Exception(Thrown());
                    else StageLog.Write(kind, "entry\nits second line", "Tag");
                });
            }
            finally
            {
                StageLog.ConsoleMinimumKind = saved;
            }
            var lines = File.ReadAllLines(path);
            Directory.Delete(folder, recursive: true);

            bool written = kind >= least;
            Assert.Equal(written, console.Length > 0);
            Assert.Equal(written, lines.Length > 0);
            if (!written) return;
            // The console: the entry's one line, neither stamped nor traced (a message's own line break apart).
            Assert.StartsWith($"[{kind}] ", console[0], StringComparison.Ordinal);
            Assert.DoesNotContain(console, l => s_stamp.IsMatch(l) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
            // The file: the entry stamped with the time and the frame, every further line indented below it, and the
            // trace of an error or an exception among them.
            Assert.Matches(s_stamp, lines[0]);
            Assert.Contains($"[{kind}] ", lines[0], StringComparison.Ordinal);
            Assert.All(lines[1..], l => Assert.StartsWith("    ", l, StringComparison.Ordinal));
            bool traced = kind >= LogKind.Error;
            Assert.Equal(traced, lines.Any(l => l.StartsWith("    at ", StringComparison.Ordinal)));
            if (kind == LogKind.Exception) Assert.Contains(lines, l => l.Contains("StageLogTests.Thrown", StringComparison.Ordinal));
        }

        [Theory]
        [InlineData("Player #1946530", "Player #1946530")]
        [InlineData("\u001b[31mRED\u001b]0;title\u0007", "\\u001b[31mRED\\u001b]0;title\\u0007")]
        [InlineData("one\n[Error] forged", "one\\u000a[Error] forged")]
        [InlineData("back\rspace\u0008\u007f\u009b", "back\\u000dspace\\u0008\\u007f\\u009b")]
        [InlineData("abc\u202edcba", "abc\\u202edcba")]
        [InlineData("Ана 🙂", "Ана 🙂")]
        [InlineData(null, "")]
        public void PlayersTextReachesTheLogWithItsControlsEscaped(string? text, string shown)
        {
            Assert.Equal(shown, LogText.Printable(text));
            // A surrogate without its partner has no UTF-8 form: a row's data cannot carry one through to the test.
            Assert.Equal(shown + "\\udc00", LogText.Printable(text + "\udc00"));
        }
    }
}
