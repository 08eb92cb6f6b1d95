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

        /// <summary>The text as a number in the invariant culture; any other text is a type error and reads as 0.</summary>
        public float Float
        {
            get
            {
                if (float.TryParse(String, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return value;
                TypeError("float");
                return 0;
            }
        }

        /// <summary>"true" or "false" in any case; any other text ("1" too) is a type error and reads as false.</summary>
        public bool Bool
        {
            get
            {
                if (string.Equals(String, "TRUE", System.StringComparison.OrdinalIgnoreCase)) return true;
                if (string.Equals(String, "FALSE", System.StringComparison.OrdinalIgnoreCase)) return false;
                TypeError("bool");
                return false;
            }
        }

        public override string ToString() => String;

        private void TypeError(string expected) =>
            Terminal.Shell.IssueErrorMessage("Incorrect type for {0}, expected <{1}>", String, expected);
    }
}
