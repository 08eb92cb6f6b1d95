namespace Ostrel.DevTools
{
    /// <summary>Lines typed into the console from outside its window (the host's standard input).</summary>
    public static class TerminalInput
    {
        /// <summary>
        /// What the window does with its input line, on the main thread: logs it as input, runs it, keeps it in the
        /// history (unless <paramref name="remember"/> is false) and logs the shell's error. The commands are registered
        /// first when no console has done it yet. A line fed from outside the window is no line its input recalls, and a
        /// feed without end would grow the history without bound: such a caller passes false.
        /// </summary>
        public static void RunLine(string line, bool remember = true)
        {
            line ??= "";
            Terminal.RegisterCommands();
            Terminal.Log(TerminalLogType.Input, "{0}", line);
            Terminal.Shell.RunCommand(line);
            if (remember) Terminal.History.Push(line);
            if (Terminal.Shell.IssuedErrorMessage is { } error) Terminal.Log(TerminalLogType.Error, "Error: {0}", error);
        }
    }
}
