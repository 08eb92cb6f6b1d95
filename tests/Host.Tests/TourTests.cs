using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using SkiaSharp;
using Xunit;

namespace Host.Tests
{
    /// <summary>The host's --tour: a picture of every screen the router opens, kept beside the screen tests' pictures.</summary>
    public class TourTests : IDisposable
    {
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("host-tour-tests");

        /// <summary>artifacts/tour at the repository root, beside artifacts/screens, where CI keeps them.</summary>
        private static string TourFolder() => Path.Combine(DocsTests.RepositoryRoot(), "artifacts", "tour");

        /// <summary>The share of a picture's pixels away from its commonest colour (by more than 8 of 255 on a channel).</summary>
        private static double ShareAwayFromBackground(SKBitmap picture)
        {
            var counts = new Dictionary<uint, int>();
            var pixels = picture.Pixels;
            foreach (var p in pixels)
            {
                uint key = (uint)p;
                counts[key] = counts.TryGetValue(key, out int n) ? n + 1 : 1;
            }
            var background = (SKColor)counts.MaxBy(c => c.Value).Key;
            int away = pixels.Count(p => Math.Abs(p.Red - background.Red) > 8 || Math.Abs(p.Green - background.Green) > 8 || Math.Abs(p.Blue - background.Blue) > 8);
            return (double)away / pixels.Length;
        }

        [Fact]
        public void TourPicturesEveryScreen()
        {
            var folder = TourFolder();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            using var host = new HostProcess("tour", "--deterministic", "--tour", "--pictures", folder, "--data", m_data);
            // The tour ends by itself: a screen that does not come up fails it, naming the screen.
            host.WaitForExit();
            Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}:\n" + host.Tail());
            Assert.DoesNotContain(host.Lines(""), l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));

            // Every opener of the router's table is visited (its properties open nothing), but those only a race or another opener can open.
            var openers = typeof(Ostrel.Shell.IAppRouter).GetMethods().Where(m => !m.IsSpecialName).Select(m => m.Name)
                .Where(n => !Ostrel.DevTools.Tour.LeftOut.ContainsKey(n)).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
            var stops = host.Lines("tour: ").Where(l => !l.StartsWith("tour: done", StringComparison.Ordinal))
                .Select(l => l["tour: ".Length..].Split(' ', 2)).ToList();
            Assert.Equal(openers, stops.Select(s => s[0][3..]).OrderBy(n => n, StringComparer.Ordinal));
            Assert.Equal(new[] { $"tour: done screens={stops.Count}" }, host.Lines("tour: done"));

            // No screen pictured is a stand-in, and each is named by its own type (a route by its view's).
            var game = typeof(Ostrel.GameAssembly).Assembly.GetTypes().ToLookup(t => t.Name);
            foreach (var screen in stops.SelectMany(s => s[1].Split(" > ")))
            {
                Assert.NotEqual(nameof(Ostrel.Shell.AppRoute), screen);
                Assert.DoesNotContain(game[screen], t => t.IsDefined(typeof(Ostrel.PlaceholderAttribute), inherit: false));
            }

            // One picture each, of the screen's size, showing something.
            Assert.Equal(stops.Select(s => s[0] + ".png").OrderBy(n => n, StringComparer.Ordinal),
                Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
            foreach (var stop in stops)
            {
                using var picture = SKBitmap.Decode(Path.Combine(folder, stop[0] + ".png"));
                Assert.Equal((Stage.Screen.DefaultWidth, Stage.Screen.DefaultHeight), (picture.Width, picture.Height));
                double share = ShareAwayFromBackground(picture);
                Assert.True(share >= 0.02, $"{stop[0]}.png is one flat colour ({share:P1} of its pixels away from its background)");
            }
        }

        public void Dispose()
        {
            try
            {
                if (Directory.Exists(m_data)) Directory.Delete(m_data, recursive: true);
            }
            catch (IOException)
            {
            }
            GC.SuppressFinalize(this);
        }
    }
}
