/*
 * Checks that CommandArg reads integers and that Terminal.Log formats its lines, with results read
 * from the static shell and buffer.
 */
using System.Linq;
using Ostrel.DevTools;
using Xunit;

namespace Game.Tests.DevTools
{
    public class TerminalTests : GameTest
    {
        /// <summary>
        /// Text that is no whole number, such as 1.5, is not truncated: it reads as 0 and records
        /// an error, while ToString still returns the raw text.
        /// </summary>
        [Theory]
        [InlineData("12", 12, null)]
        [InlineData("-3", -3, null)]
        [InlineData("x", 0, "Incorrect type for x, expected <int>")]
        [InlineData("1.5", 0, "Incorrect type for 1.5, expected <int>")]
        public void CommandArgInt(string text, int value, string? error)
        {
            var arg = new CommandArg(text);
            Assert.Equal(value, arg.Int);
            Assert.Equal(error, Terminal.Shell.IssuedErrorMessage);
            Assert.Equal(text, arg.ToString());
        }

        [Fact]
        public void LogAppendsFormattedLines()
        {
            Terminal.Log("Add {0} gold", 1500);
            Terminal.Log(TerminalLogType.Warning, "Failed {0}", "x");
            Assert.Equal(new[] { (TerminalLogType.ShellMessage, "Add 1500 gold"), (TerminalLogType.Warning, "Failed x") },
                Terminal.Buffer.Logs.Select(l => (l.type, l.message)));

            // Two lines are already stored, so this many more overflow the buffer by two. The
            // oldest are dropped, which leaves "0" at the front.
            for (var i = 0; i < Terminal.DefaultBufferSize; i++) Terminal.Log("{0}", i);
            Assert.Equal(Terminal.DefaultBufferSize, Terminal.Buffer.Logs.Count);
            Assert.Equal("0", Terminal.Buffer.Logs[0].message);
        }
    }
}
