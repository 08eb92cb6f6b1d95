/*
 * Exercises logging from the caller's side: logger lookup through LogManager, level tests in the
 * loggers of EngineLoggerFactory, and the D helpers that join or format loose arguments. Each test
 * writes through one of these and reads the outcome back from Log.Entries, comparing kind, tag and
 * message. LogManager.factory is static, so a test that expects output through LogManager installs
 * an EngineLoggerFactory first, while the silent case needs none to be installed when it starts.
 */
using System;
using System.Linq;
using Ostrel.Logging;
using Ostrel.Logging.Engine;
using Stage;
using Xunit;

namespace Game.Tests.Core.Services.Logging
{
    public class LoggingTests : GameTest
    {
        /// <summary>Counts how often its text is asked for.</summary>
        private sealed class Costly
        {
            /// <summary>
            /// Goes up by one per ToString call, so it shows whether a format call really built its
            /// text or stopped at the level test.
            /// </summary>
            public int Formatted;

            public override string ToString()
            {
                Formatted++;
                return "costly";
            }
        }

        [Fact]
        public void WithoutAFactoryEveryLoggerIsSilent()
        {
            // Nothing is assigned to LogManager.factory beforehand, so this fails if a factory set
            // elsewhere is still in place.
            var log = LogManager.GetLogger("Any");
            Assert.IsType<EmptyLog>(log);
            Assert.Same(log, LogManager.GetLogger("Other"));
            Assert.False(log.isDebugEnabled || log.isWarnEnabled || log.isErrorEnabled);
            log.Error("x");
            log.ErrorFormat("{0}", 1);
            Assert.Empty(Log.Entries);

            // Assigning null does not leave null behind: the getter then gives an EmptyLogFactory,
            // so callers can use the property without a null test.
            LogManager.factory = null!;
            Assert.IsType<EmptyLogFactory>(LogManager.factory);
        }

        [Fact]
        public void TypeLoggersAreNamedByTheShortName()
        {
            // The two types differ only in namespace. Full names would give two different tags, so
            // equal tags prove that the short name is used.
            LogManager.factory = new EngineLoggerFactory();
            LogManager.GetLogger<Other.LoggingTests>().Warn("one");
            LogManager.GetLogger(typeof(LoggingTests)).Warn("two");
            Assert.Equal(new[] { "LoggingTests", "LoggingTests" }, Log.Entries.Select(e => e.Tag));
        }

        [Fact]
        public void EntriesCarryTheKindTheTagAndTheFormattedText()
        {
            var factory = new EngineLoggerFactory();
            LogManager.factory = factory;
            var log = LogManager.GetLogger("Store");
            // Asking again for the same name gives another logger object, unlike the shared
            // EmptyLog, so engine loggers can't be compared by reference.
            Assert.NotSame(log, factory.GetLogger("Store"));
            log.Debug(null);
            log.DebugFormat("{0}+{1}", 1, "b");
            log.Warn(42);
            log.WarnFormat("w {0}", 2.5f);
            log.Error("bad");
            log.ErrorFormat("e {0}", "x");
            // A null message becomes the text "Null", and 2.5f must come out with a decimal point,
            // so a culture that writes a comma would break this list.
            Assert.Equal(new[]
            {
                (LogKind.Log, "Null"), (LogKind.Log, "1+b"), (LogKind.Warning, "42"), (LogKind.Warning, "w 2.5"),
                (LogKind.Error, "bad"), (LogKind.Error, "e x"),
            }, Log.Entries.Select(e => (e.Kind, e.Message)));
            Assert.All(Log.Entries, e => Assert.Equal("Store", e.Tag));
        }

        [Theory]
        [InlineData(EngineLoggerFactory.LogType.Debug, true, true, true)]
        [InlineData(EngineLoggerFactory.LogType.Warn, false, true, true)]
        [InlineData(EngineLoggerFactory.LogType.Error, false, false, true)]
        [InlineData(EngineLoggerFactory.LogType.None, false, false, false)]
        public void TheLevelIsReadAtEveryCallAndTestedBeforeFormatting(EngineLoggerFactory.LogType level, bool debug, bool warn, bool error)
        {
            var factory = new EngineLoggerFactory();
            Assert.Equal(EngineLoggerFactory.LogType.Debug, factory.logType);
            var log = factory.GetLogger("L");
            // The logger already exists when the level changes, so it has to consult the factory
            // on each call; a level copied at creation would fail every row but Debug.
            factory.logType = level;
            Assert.Equal((debug, warn, error), (log.isDebugEnabled, log.isWarnEnabled, log.isErrorEnabled));
            Assert.Equal((debug, warn, error), (factory.isDebugEnabled, factory.isWarnEnabled, factory.isErrorEnabled));

            var costly = new Costly();
            log.Debug("d");
            log.DebugFormat("{0}", costly);
            log.Warn("w");
            log.WarnFormat("{0}", costly);
            log.Error("e");
            log.ErrorFormat("{0}", costly);
            // A malformed format costs nothing when its level is off.
            if (!debug) log.DebugFormat("{9}", costly);
            // Each enabled level writes one plain and one formatted entry, and only the formatted
            // one touches costly. For Warn that is 0 + 2 + 2 = 4 entries and 2 ToString calls.
            int expected = (debug ? 2 : 0) + (warn ? 2 : 0) + (error ? 2 : 0);
            Assert.Equal(expected, Log.Entries.Count);
            Assert.Equal(expected / 2, costly.Formatted);
        }

        [Fact]
        public void PlainJoinsWithASpaceAfterEachArgument()
        {
            D.Log("a", null, 3);
            Assert.Equal("a Null 3 ", Assert.Single(Log.Entries).Message);
            Assert.Equal(LogKind.Log, Log.Entries[0].Kind);
            Assert.Equal("x Null ", D.Plain("x", null).ToString());
            // Here null is the params array itself, not an element in it, and it still counts as
            // one null argument.
            Assert.Equal("Null ", D.Plain(null!).ToString());
        }

        /// <summary>
        /// The rows fit one rule: the first argument is a format if it is a string whose
        /// placeholder count equals the number of arguments left. "one {0}" with two values is
        /// therefore joined. "{1}" and "{0} }" pass the count with one value but can't be
        /// formatted, so they fall back to joining, which leaves a space after each argument.
        /// </summary>
        [Theory]
        [InlineData(new object?[] { "value {0}", null }, "value Null")]
        [InlineData(new object?[] { "{0} and {1}", 1, "b" }, "1 and b")]
        [InlineData(new object?[] { "{0}{0}", "a", "b" }, "aa")]
        [InlineData(new object?[] { "{{0}}", 7 }, "{0}")]
        [InlineData(new object?[] { "no placeholder" }, "no placeholder")]
        [InlineData(new object?[] { "one {0}", 1, 2 }, "one {0} 1 2 ")]
        [InlineData(new object?[] { "two {0} {1}", 1 }, "two {0} {1} 1 ")]
        [InlineData(new object?[] { 5, "{0}" }, "5 {0} ")]
        [InlineData(new object?[] { null, 1 }, "Null 1 ")]
        [InlineData(new object?[] { "{1}", "a" }, "{1} a ")]
        [InlineData(new object?[] { "{0} }", "a" }, "{0} } a ")]
        [InlineData(new object?[] { "{x}", "a" }, "{x} a ")]
        [InlineData(new object?[0], "")]
        public void FormatFillsFittingFormatsAndOtherwiseJoins(object?[] args, string expected)
        {
            Assert.Equal(expected, D.Format(args).ToString());
            D.LogFormat(args);
            Assert.Equal(expected, Assert.Single(Log.Entries).Message);
        }

        [Fact]
        public void LogFormatWithNoArgumentsWritesAnEmptyLine()
        {
            D.LogFormat();
            Assert.Equal(string.Empty, Assert.Single(Log.Entries).Message);
        }

        /// <summary>
        /// An open brace is a yes-or-no state, not a depth. In "{{0}}" the second opening brace
        /// changes nothing, the first closing brace counts, and the second finds nothing open,
        /// which gives 1.
        /// </summary>
        [Theory]
        [InlineData("", 0)]
        [InlineData("{0}", 1)]
        [InlineData("{0}{0}", 2)]
        [InlineData("{0} {1} {2}", 3)]
        [InlineData("}{", 0)]
        [InlineData("{{0}}", 1)]
        [InlineData("{ { }", 1)]
        public void PlaceholdersAreTheClosingBracesOfAnOpenBrace(string format, int count)
        {
            Assert.Equal(count, D.CountPlaceholders(format));
        }
    }
}

namespace Game.Tests.Core.Services.Logging.Other
{
    public sealed class LoggingTests
    {
    }
}
