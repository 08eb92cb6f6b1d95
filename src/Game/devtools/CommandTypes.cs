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

    /// <summary>Who may run a command; the console never registers <see cref="Admin"/> commands in this build.</summary>
    public enum CommandPermissionLevel
    {
        Client = 1,
        Admin = 2,
        Any = -1,
    }

    /// <summary>
    /// Declares a static function taking the argument array (<c>CommandArg[]</c>) as a console command. The console
    /// checks the argument count against <see cref="MinArgCount"/> and <see cref="MaxArgCount"/> before calling it.
    /// </summary>
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
    public sealed class RegisterCommandAttribute : Attribute
    {
        public RegisterCommandAttribute(string name)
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
