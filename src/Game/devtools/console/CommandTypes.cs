using System;

namespace Ostrel.DevTools
{
    /// <summary>The kinds of console log lines; the first five are the engine log's kinds in the console's own order.</summary>
    public enum TerminalLogType
    {
        Error = 0,
        Assert = 1,
        Warning = 2,
        Message = 3,
        Exception = 4,
        Input = 5,
        ShellMessage = 6,
    }

    /// <summary>
    /// Who may run a command. The shell registers and runs a command only up to its granted level (<see cref="Client"/>
    /// unless the host's development switch grants <see cref="Admin"/>); <see cref="Any"/> is open at every level.
    /// </summary>
    public enum CommandPermissionLevel
    {
        Client = 1,
        Admin = 2,
        Any = -1,
    }

    /// <summary>
    /// Declares a static function taking the argument array (<c>CommandArg[]</c>) as a console command. The console
    /// checks the argument count against <see cref="MinArgCount"/> and <see cref="MaxArgCount"/> before calling it.
    /// Without a name the command is named after its function, less the first "Front" and then the first "Command" in
    /// it, in any case ("CommandHelp": HELP).
    /// </summary>
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
    public sealed class RegisterCommandAttribute : Attribute
    {
        public RegisterCommandAttribute(string? name = null)
        {
            Name = name;
        }

        public RegisterCommandAttribute(string name, CommandPermissionLevel level)
        {
            Name = name;
            PermissionLevel = level;
        }

        public int MinArgCount { get; set; }

        /// <summary>-1: no upper limit.</summary>
        public int MaxArgCount { get; set; } = -1;

        public string? Name { get; set; }

        public string? Help { get; set; }

        public CommandPermissionLevel PermissionLevel { get; set; } = CommandPermissionLevel.Any;
    }
}
