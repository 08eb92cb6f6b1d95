using System.Globalization;

namespace Ostrel.DevTools
{
    /// <summary>One argument of a console command line, as typed.</summary>
    public readonly struct CommandArg
    {
        public CommandArg(string text)
        {
            String = text;
        }

        public string String { get; }

        /// <summary>The text as an integer; any other text is reported to the shell as a type error and reads as 0.</summary>
        public int Int
        {
            get
            {
                if (int.TryParse(String, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
                TypeError("int");
                return 0;
            }
        }

        public override string ToString() => String;

        private void TypeError(string expected) =>
            Terminal.Shell.IssueErrorMessage("Incorrect type for {0}, expected <{1}>", String, expected);
    }
}
