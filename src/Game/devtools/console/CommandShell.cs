using System;
using System.Collections.Generic;
using System.Globalization;

namespace Ostrel.DevTools
{
    /// <summary>
    /// Runs console command lines. Command names are kept and matched upper-cased, in registration order. Errors are
    /// kept for the console to show, never raised; a command that throws is logged and reported the same way.
    /// </summary>
    public class CommandShell
    {
        private readonly OrderedDictionary<string, CommandInfo> m_commands = new(StringComparer.Ordinal);
        private readonly List<CommandArg> m_arguments = new();
        private CommandPermissionLevel m_grantedLevel = CommandPermissionLevel.Client;

        /// <summary>The error of the last operation; none when it succeeded.</summary>
        public string? IssuedErrorMessage { get; private set; }

        /// <summary>The registered commands by upper-case name, in registration order.</summary>
        public IReadOnlyDictionary<string, CommandInfo> Commands => m_commands;

        /// <summary>True once <see cref="RegisterCommands"/> has run.</summary>
        public bool Registered { get; private set; }

        /// <summary>
        /// The highest level registered and run: <see cref="CommandPermissionLevel.Client"/>, or
        /// <see cref="CommandPermissionLevel.Admin"/> under the host's development switch.
        /// </summary>
        public CommandPermissionLevel GrantedLevel
        {
            get => m_grantedLevel;
            set
            {
                if (value is not (CommandPermissionLevel.Client or CommandPermissionLevel.Admin))
                    throw new ArgumentOutOfRangeException(nameof(value), value, "the granted level is Client or Admin");
                m_grantedLevel = value;
            }
        }

        /// <summary>Whether a command of <paramref name="level"/> exists at the granted level.</summary>
        public bool Grants(CommandPermissionLevel level) =>
            level == CommandPermissionLevel.Any || (level is CommandPermissionLevel.Client or CommandPermissionLevel.Admin && level <= m_grantedLevel);

        public void IssueErrorMessage(string format, params object?[] args) =>
            IssuedErrorMessage = string.Format(CultureInfo.InvariantCulture, format, args);

        /// <summary>
        /// Registers command functions in order: records above the granted level are skipped; a typed function (one
        /// not taking the argument array) gives its front command of the same name its argument limits and help.
        /// Returns the errors issued on the way, in order.
        /// </summary>
        public IReadOnlyList<string> RegisterCommands(IEnumerable<CommandFunction> functions)
        {
            ArgumentNullException.ThrowIfNull(functions);
            Registered = true;
            var errors = new List<string>();
            var typed = new OrderedDictionary<string, (int Min, int Max, string? Help)>(StringComparer.Ordinal);
            foreach (var function in functions)
            {
                var record = function.Record;
                if (!Grants(record.PermissionLevel)) continue;
                string name = (record.Name ?? InferName(function.Name)).ToUpperInvariant();
                if (function.Proc is null)
                {
                    typed[name] = (function.Parameters - function.OptionalParameters, function.Parameters, record.Help);
                    continue;
                }
                IssuedErrorMessage = null;
                AddCommand(name, new CommandInfo(function.Proc, record.MinArgCount, record.MaxArgCount, record.Help, record.PermissionLevel));
                if (IssuedErrorMessage is { } error) errors.Add(error);
            }
            foreach (var (name, limits) in typed)
            {
                if (m_commands.TryGetValue(name, out var front))
                {
                    // The front command keeps its own level: a typed record never opens a command wider.
                    m_commands[name] = front with { MinArgCount = limits.Min, MaxArgCount = limits.Max, Help = limits.Help };
                }
                else
                {
                    IssueErrorMessage("{0} is missing a front command.", name);
                    errors.Add(IssuedErrorMessage!);
                }
            }
            return errors;
        }

        /// <summary>A function's name less its first "Front", then its first "Command", found in any case.</summary>
        public static string InferName(string functionName)
        {
            ArgumentNullException.ThrowIfNull(functionName);
            string name = RemoveFirst(functionName, "FRONT");
            return RemoveFirst(name, "COMMAND");
        }

        private static string RemoveFirst(string text, string part)
        {
            int at = text.IndexOf(part, StringComparison.OrdinalIgnoreCase);
            return at < 0 ? text : text.Remove(at, part.Length);
        }

        /// <summary>Adds a command under its upper-cased name; a name already taken, or a level not granted, changes nothing.</summary>
        public void AddCommand(string name, CommandInfo info)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(info.Proc);
            name = name.ToUpperInvariant();
            if (!Grants(info.PermissionLevel))
            {
                IssueErrorMessage("Command {0} needs the {1} permission level.", name, info.PermissionLevel);
                return;
            }
            if (m_commands.ContainsKey(name))
            {
                IssueErrorMessage("Command {0} is already defined.", name);
                return;
            }
            m_commands.Add(name, info);
        }

        public void AddCommand(string name, Action<CommandArg[]> proc, int min_args = 0, int max_args = -1, string help = "") =>
            AddCommand(name, new CommandInfo(proc, min_args, max_args, help));

        /// <summary>
        /// Runs one line: the pieces between single spaces (empty ones dropped, no quoting), the first upper-cased as the
        /// command's name, the rest its arguments.
        /// </summary>
        public void RunCommand(string line)
        {
            IssuedErrorMessage = null;
            m_arguments.Clear();
            int start = 0;
            line ??= "";
            while (start <= line.Length)
            {
                int space = line.IndexOf(' ', start);
                int end = space < 0 ? line.Length : space;
                if (end > start) m_arguments.Add(new CommandArg(line[start..end]));
                start = end + 1;
            }
            if (m_arguments.Count == 0) return;
            string name = m_arguments[0].String.ToUpperInvariant();
            m_arguments.RemoveAt(0);
            if (!m_commands.ContainsKey(name))
            {
                IssueErrorMessage("Command {0} could not be found", name);
                return;
            }
            // Each call has its own array: a command may run a nested line, which reuses the list.
            RunCommand(name, m_arguments.ToArray());
        }

        public void RunCommand(string name, CommandArg[] args)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(args);
            name = name.ToUpperInvariant();
            if (!m_commands.TryGetValue(name, out var command))
            {
                IssueErrorMessage("Command {0} could not be found", name);
                return;
            }
            if (!Grants(command.PermissionLevel))
            {
                IssueErrorMessage("Command {0} needs the {1} permission level.", name, command.PermissionLevel);
                return;
            }
            int n = args.Length, min = command.MinArgCount, max = command.MaxArgCount;
            if (n < min)
            {
                IssueErrorMessage("{0} requires {1} {2} argument{3}", name, min == max ? "exactly" : "at least", min, min == 1 ? "" : "s");
                return;
            }
            if (max >= 0 && n > max)
            {
                IssueErrorMessage("{0} requires {1} {2} argument{3}", name, min == max ? "exactly" : "at most", max, max == 1 ? "" : "s");
                return;
            }
            try
            {
                command.Proc(args);
            }
            catch (Exception e)
            {
                // A failing command must not end the GUI pass or the host's loop: it is shown like any other error.
                Terminal.Buffer.HandleLog($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", TerminalLogType.Exception);
                IssueErrorMessage("Command {0} failed: {1}", name, e.Message);
            }
        }
    }
}
