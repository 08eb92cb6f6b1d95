using System;
using System.IO;
using System.Linq;
using Stage;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Host.Tests
{
    public class HostTests : IDisposable
    {
        private readonly string m_data = Path.Combine(Path.GetTempPath(), "host-tests", Guid.NewGuid().ToString("N"));

        [Fact]
        public void FastHostRunsTheAskedFramesAndExitsCleanly()
        {
            StageLog.ConsoleEnabled = false;
            int code = Program.Main(new[] { "--frames", "120", "--fast", "--data", m_data });
            Assert.Equal(0, code);
            Assert.Null(World.CurrentOrNull);
            Assert.True(Directory.Exists(m_data));
        }

        [Theory]
        [InlineData("--frames")]
        [InlineData("--frames", "-1")]
        [InlineData("--data")]
        [InlineData("--bogus")]
        public void BadOptionsAreRefused(params string[] args)
        {
            Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
            Assert.Equal(2, Program.Main(args));
        }

        [Theory]
        [InlineData("com.example.game", "com.example.game")]
        [InlineData("../escape", ".._escape")]
        [InlineData("..", "stage")]
        [InlineData(".", "stage")]
        public void WithoutDataTheFolderIsNamedAfterTheSanitisedIdentifierInsideLocalData(string identifier, string? folder)
        {
            // The local data folder is moved with XDG_DATA_HOME, which only Linux follows.
            if (!OperatingSystem.IsLinux()) return;
            var sandbox = Path.Combine(m_data, "sandbox");
            var localData = Path.Combine(sandbox, "local");
            var content = Path.Combine(m_data, "content");
            Directory.CreateDirectory(localData);
            Directory.CreateDirectory(content);
            File.WriteAllText(Path.Combine(content, "app.json"), "{\"identifier\": \"" + identifier + "\"}");
            var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", localData);
            try
            {
                Assert.Equal(localData, Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
                StageLog.ConsoleEnabled = false;
                AppInfo.ContentRoot = content;

                int code = Program.Main(new[] { "--frames", "1", "--fast" });

                Assert.Equal(folder is null ? 2 : 0, code);
                Assert.Equal(folder is null ? Array.Empty<string>() : new[] { folder },
                    Array.ConvertAll(Directory.GetDirectories(localData), d => Path.GetFileName(d)));
                Assert.Equal(new[] { localData }, Directory.GetDirectories(sandbox));
            }
            finally
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
            }
        }

        [Fact]
        public void OptionsParse()
        {
            var o = HostOptions.Parse(new[] { "--fast", "--frames", "5", "--data", "d" });
            Assert.True(o.Fast);
            Assert.Equal(5, o.Frames);
            Assert.Equal("d", o.DataPath);
            Assert.Equal((null, 60), (o.PicturesPath, o.PictureEvery));
            var p = HostOptions.Parse(new[] { "--pictures", "shots", "--picture-every", "5" });
            Assert.Equal(("shots", 5), (p.PicturesPath, p.PictureEvery));
        }

        [Theory]
        [InlineData("--pictures")]
        [InlineData("--picture-every", "0")]
        [InlineData("--picture-every", "x")]
        public void BadPictureOptionsAreRefused(params string[] args) => Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));

        [Fact]
        public void TheHostWritesAPictureOfTheScreensSizeEveryNFrames()
        {
            StageLog.ConsoleEnabled = false;
            var pictures = Path.Combine(m_data, "pictures");
            int code = Program.Main(new[] { "--frames", "10", "--fast", "--data", m_data, "--pictures", pictures, "--picture-every", "5" });

            Assert.Equal(0, code);
            Assert.Equal(new[] { "frame-10.png", "frame-5.png" }, Array.ConvertAll(Directory.GetFiles(pictures), f => Path.GetFileName(f)).OrderBy(f => f, StringComparer.Ordinal));
            foreach (var file in Directory.GetFiles(pictures))
            {
                Assert.True(Texture.TryReadPng(File.ReadAllBytes(file), out int w, out int h));
                Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (w, h));
            }
        }

        [Fact]
        public void APictureThatCannotBeWrittenIsReportedOnceAndTheRunGoesOn()
        {
            StageLog.ConsoleEnabled = false;
            Directory.CreateDirectory(m_data);
            var blocked = Path.Combine(m_data, "taken");
            File.WriteAllText(blocked, "a file where the folder should be");
            var errors = new StringWriter();
            var saved = Console.Error;
            Console.SetError(errors);
            try
            {
                int code = Program.Main(new[] { "--frames", "6", "--fast", "--data", m_data, "--pictures", blocked, "--picture-every", "2" });
                Assert.Equal(0, code);
            }
            finally
            {
                Console.SetError(saved);
            }
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => l.Contains("frame picture", StringComparison.Ordinal));
        }

        public void Dispose()
        {
            AppInfo.ResetForTests();
            if (Directory.Exists(m_data)) Directory.Delete(m_data, true);
        }
    }
}
