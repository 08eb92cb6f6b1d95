/*
 * Supplies the console's basic commands as static functions, which CommandRegistry finds by their
 * attribute and lists ahead of those of other types. CommandShell checks the argument count
 * against the record before it calls one, so a function handles only the counts its record allows.
 * Output goes to the log through Terminal.Log, and errors go to the shell.
 */
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>The console's own commands; their names come from their functions ("CommandHelp": HELP).</summary>
    public static class BuiltinCommands
    {
        [RegisterCommand(Help = "Does nothing")]
        public static void CommandNoop(CommandArg[] args)
        {
        }

        [RegisterCommand(Help = "Clears the Command Console", MaxArgCount = 0)]
        public static void CommandClear(CommandArg[] args) => Terminal.Buffer.Clear();

        [RegisterCommand(Help = "Lists all Commands or displays help documentation of a Command", MaxArgCount = 1)]
        public static void CommandHelp(CommandArg[] args)
        {
            if (args.Length == 0)
            {
                foreach (var (name, info) in Terminal.Shell.Commands) Terminal.Log("{0}: {1}", name.PadRight(16), info.Help ?? "");
                return;
            }
            // Commands is keyed by upper-case names and compared ordinally, so "noop" has to
            // become "NOOP" to be found.
            string wanted = args[0].String.ToUpperInvariant();
            if (!Terminal.Shell.Commands.TryGetValue(wanted, out var command))
            {
                Terminal.Shell.IssueErrorMessage("Command {0} could not be found.", wanted);
                return;
            }
            if (string.IsNullOrEmpty(command.Help)) Terminal.Log("{0} does not provide any help documentation.", wanted);
            else Terminal.Log(command.Help);
        }

        [RegisterCommand(Help = "Times the execution of a Command", MinArgCount = 1)]
        public static void CommandTime(CommandArg[] args)
        {
            double start = FrameTimer.RealSeconds;
            // The pieces are joined back into one line: "time help noop" runs "help noop".
            // RunCommand catches what the nested command throws, so the time is logged even after
            // a failure.
            Terminal.Shell.RunCommand(string.Join(" ", args));
            Terminal.Log("Time: {0}ms", (FrameTimer.RealSeconds - start) * 1000);
        }

        [RegisterCommand(Help = "Outputs message")]
        public static void CommandPrint(CommandArg[] args) => Terminal.Log(string.Join(" ", args));

        [RegisterCommand(Help = "Quits running Application", MaxArgCount = 0)]
        public static void CommandQuit(CommandArg[] args) => World.Current.Quit();
    }
}
