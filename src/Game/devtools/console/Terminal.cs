using System;
using System.Collections.Generic;
using System.Globalization;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// The debug console. Its log, shell, history and completion are process-wide and exist from the start, so
    /// commands and logging work before (or without) the window; the component, once enabled, also copies the engine
    /// log into the console's log, and when it starts it registers the commands.
    /// </summary>
    public partial class Terminal : Script
    {
        /// <summary>Log lines kept by default.</summary>
        public const int DefaultBufferSize = 512;

        public static CommandLog Buffer { get; private set; } = new(DefaultBufferSize);

        public static CommandShell Shell { get; private set; } = new();

        public static CommandHistory History { get; private set; } = new();

        public static CommandAutocomplete Autocomplete { get; private set; } = new();

        /// <summary>True when the shell holds an error of its last operation.</summary>
        public static bool IssuedError => Shell.IssuedErrorMessage is not null;

        /// <summary>A shell message.</summary>
        public static void Log(string format, params object?[] args) => Log(TerminalLogType.ShellMessage, format, args);

        /// <summary>
        /// Appends a line: the format with its arguments, the text unchanged without arguments, and a format that does
        /// not fit its arguments as it stands followed by the arguments, separated by spaces.
        /// </summary>
        public static void Log(TerminalLogType type, string format, params object?[] args) => Buffer.HandleLog(Format(format, args), type);

        internal static string Format(string? format, object?[]? args)
        {
            format ??= "";
            if (args is null || args.Length == 0) return format;
            try
            {
                return string.Format(CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                var parts = new string[args.Length + 1];
                parts[0] = format;
                for (int i = 0; i < args.Length; i++) parts[i + 1] = Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "";
                return string.Join(" ", parts);
            }
        }

        /// <summary>Registers the commands of <see cref="CommandRegistry.Default"/> once per shell.</summary>
        public static void RegisterCommands()
        {
            if (!Shell.Registered) RegisterCommands(CommandRegistry.Default());
        }

        /// <summary>Registers <paramref name="functions"/>, logs each error, and hands every registered name to the completion.</summary>
        public static void RegisterCommands(IEnumerable<CommandFunction> functions)
        {
            foreach (var error in Shell.RegisterCommands(functions)) Log(TerminalLogType.Error, "Error: {0}", error);
            foreach (var name in Shell.Commands.Keys) Autocomplete.Register(name);
        }

        /// <summary>
        /// Takes the on-screen "Small | Full" buttons off every console of <paramref name="world"/>: a picture of the frame
        /// shows what a player sees, and only a Debug build draws them.
        /// </summary>
        public static void HideButtonsFromPictures(World world)
        {
            ArgumentNullException.ThrowIfNull(world);
            foreach (var terminal in world.FindAll<Terminal>(includeInactive: true)) terminal.ShowGUIButtons = false;
        }

        internal static TerminalLogType TypeOf(LogKind kind) => kind switch
        {
            LogKind.Warning => TerminalLogType.Warning,
            LogKind.Error => TerminalLogType.Error,
            LogKind.Assert => TerminalLogType.Assert,
            LogKind.Exception => TerminalLogType.Exception,
            _ => TerminalLogType.Message,
        };

        static Terminal() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            // The engine log's event is Stage's and outlives the test: never leave the copy on it.
            StageLog.MessageLogged -= s_onEngineLog;
            s_copyingEngineLog = 0;
            Buffer = new CommandLog(DefaultBufferSize);
            Shell = new CommandShell();
            History = new CommandHistory();
            Autocomplete = new CommandAutocomplete();
        }
    }
}
