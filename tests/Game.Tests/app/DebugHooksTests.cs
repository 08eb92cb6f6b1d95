/*
 * Checks the debug switches for the frame counter and the console, and the parsing of a version
 * text of the form build/bundle. The switches live as integers in the preferences: a command
 * stores 1 or 0 and shows or hides its overlay at once, while Initialize shows what is stored as
 * on. The tests set up flags or preferences first, then compare flags, stored numbers and
 * visibility.
 */
using Ostrel.DevTools;
using Ostrel.Platform.Diagnostics;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.App
{
    public class DebugHooksTests : GameTest
    {
        [Theory]
        [InlineData("on", 1)]
        [InlineData("off", 0)]
        [InlineData("ON", 0)]
        [InlineData("1", 0)]
        public void AppHacksSwitches(string argument, int stored)
        {
            var args = new[] { new CommandArg(argument) };
            FPSCounter.Show();
            Console.Show();
            // An off case starts with both flags on and both overlays shown, so the 0 and the
            // hidden overlay must come from the command. "ON" and "1" count as off, since the
            // match is exact.
            if (stored == 0)
            {
                AppHacks.fpsEnabled = true;
                AppHacks.consoleEnabled = true;
            }

            AppHacks.CommandFps(args);
            // The default of -1 tells a missing entry from a stored 0.
            Assert.Equal(stored, Preferences.GetInt("apphacks.fps", -1));
            Assert.Equal(stored == 1, FPSCounter.visible);
            Assert.Equal(stored == 1, AppHacks.fpsEnabled);

            AppHacks.CommandLog(args);
            Assert.Equal(stored, Preferences.GetInt("apphacks.console", -1));
            Assert.Equal(stored == 1, Console.visible);
            Assert.Equal(stored == 1, AppHacks.consoleEnabled);
        }

        [Fact]
        public void OnlyAStoredOneReadsOn()
        {
            Assert.False(AppHacks.fpsEnabled);
            Preferences.SetInt("apphacks.fps", 2);
            Preferences.SetInt("apphacks.console", 2);
            Assert.False(AppHacks.fpsEnabled);
            Assert.False(AppHacks.consoleEnabled);
            // A text "1" under the same key is not the integer 1, so the flag still reads off.
            Preferences.SetString("apphacks.fps", "1");
            Assert.False(AppHacks.fpsEnabled);
            Assert.False(AppHacks.GetDefaultVisible());
        }

        [Theory]
        [InlineData(false, false)]
        [InlineData(true, false)]
        [InlineData(false, true)]
        [InlineData(true, true)]
        public void InitializeShowsWhatIsOn(bool console, bool fps)
        {
            AppHacks.consoleEnabled = console;
            AppHacks.fpsEnabled = fps;
            AppHacks.Initialize();
            Assert.Equal((console, fps), (Console.visible, FPSCounter.visible));

            // A second Initialize hides nothing: with (true, false) shown before, clearing the
            // flags leaves the console visible.
            AppHacks.consoleEnabled = false;
            AppHacks.fpsEnabled = false;
            AppHacks.Initialize();
            Assert.Equal((console, fps), (Console.visible, FPSCounter.visible));
        }

        [Theory]
        [InlineData("12/default", 12, "default")]
        [InlineData("12/beta", 12, "beta")]
        [InlineData("0/b", 0, "b")]
        [InlineData("12/Default", null, null)]
        [InlineData("12/Beta", null, null)]
        [InlineData("12/", null, null)]
        [InlineData("1/2/b", null, null)]
        [InlineData("x/default", null, null)]
        [InlineData("/default", null, null)]
        [InlineData("12", null, null)]
        [InlineData("", null, null)]
        [InlineData(null, null, null)]
        public void VersionInfoParse(string? text, int? build, string? bundle)
        {
            // A null build marks text that must be refused, and info then yields no values.
            // "12/beta" gives 12 and "beta"; "12/Beta" fails on its capital and "1/2/b" on its
            // second slash.
            var parsed = AppVersionInfo.TryParse(text, out var info);
            Assert.Equal(build.HasValue, parsed);
            Assert.Equal(build, info?.buildVersion);
            Assert.Equal(bundle, info?.bundleVersion);
        }
    }
}
