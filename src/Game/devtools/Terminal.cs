using System.Globalization;

namespace Ostrel.DevTools
{
    /// <summary>
    /// The debug console. Its log and its command shell are process-wide, so commands can write to the console before
    /// (or without) its window.
    /// </summary>
    public class Terminal
    {
        /// <summary>Log lines kept by default.</summary>
        public const int DefaultBufferSize = 512;

        public static CommandLog Buffer { get; private set; } = new(DefaultBufferSize);

        public static CommandShell Shell { get; private set; } = new();

        /// <summary>A shell message.</summary>
        public static void Log(string format, params object?[] args) => Log(TerminalLogType.ShellMessage, format, args);

        public static void Log(TerminalLogType type, string format, params object?[] args) =>
            Buffer.HandleLog(string.Format(CultureInfo.InvariantCulture, format, args), type);

        internal static void ResetForTests()
        {
            Buffer = new CommandLog(DefaultBufferSize);
            Shell = new CommandShell();
        }
    }
}
