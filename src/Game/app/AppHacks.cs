using Ostrel.DevTools;
using Ostrel.Platform.Diagnostics;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>
    /// The developer switches for the on-screen log console and the frame-rate counter, kept in the preference store
    /// across restarts, applied once the first scene has loaded, and flipped by console commands.
    /// </summary>
    public static class AppHacks
    {
        private const string ConsoleKey = "apphacks.console";
        private const string FpsKey = "apphacks.fps";

        /// <summary>True only for a stored 1.</summary>
        public static bool consoleEnabled
        {
            get => Preferences.GetInt(ConsoleKey) == 1;
            set => Preferences.SetInt(ConsoleKey, value ? 1 : 0);
        }

        /// <summary>True only for a stored 1.</summary>
        public static bool fpsEnabled
        {
            get => Preferences.GetInt(FpsKey) == 1;
            set => Preferences.SetInt(FpsKey, value ? 1 : 0);
        }

        /// <summary>Shows what is switched on; hides nothing.</summary>
        [StartupHook(StartupPhase.AfterFirstScene)]
        public static void Initialize()
        {
            if (consoleEnabled) Console.Show();
            if (fpsEnabled) FPSCounter.Show();
        }

        public static bool GetDefaultVisible() => false;

        /// <summary>"on" shows the frame-rate counter; any other text hides it.</summary>
        [RegisterCommand("app.fps", MinArgCount = 1, MaxArgCount = 1)]
        public static void CommandFps(CommandArg[] args)
        {
            fpsEnabled = IsOn(args);
            if (fpsEnabled) FPSCounter.Show();
            else FPSCounter.Hide();
        }

        /// <summary>"on" shows the on-screen log console; any other text hides it.</summary>
        [RegisterCommand("app.log", MinArgCount = 1, MaxArgCount = 1)]
        public static void CommandLog(CommandArg[] args)
        {
            consoleEnabled = IsOn(args);
            if (consoleEnabled) Console.Show();
            else Console.Hide();
        }

        private static bool IsOn(CommandArg[] args) => args[0].String == "on";
    }
}
