namespace Ostrel.DevTools
{
    /// <summary>Lines typed into the console from outside its window (the host's standard input).</summary>
    public static class TerminalInput
    {
        /// <summary>
        /// What the window does with its input line, on the main thread: logs it as input, runs it, keeps it in the
        /// history and logs the shell's error. The commands are registered first when no console has done it yet.
        /// </summary>
        public static void RunLine(string line)
        {
            line ??= "";
            Terminal.RegisterCommands();
            Terminal.Log(TerminalLogType.Input, "{0}", line);
            Terminal.Shell.RunCommand(line);
            Terminal.History.Push(line);
            if (Terminal.Shell.IssuedErrorMessage is { } error) Terminal.Log(TerminalLogType.Error, "Error: {0}", error);
        }
    }
}
