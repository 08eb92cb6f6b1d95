using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using Stage;
using Stage.Online;
using Xunit;

namespace Host.Tests
{
    /// <summary>The online session kept by the game between launches: enciphered, never the refresh token in the clear.</summary>
    public sealed class SessionFileTests : IDisposable
    {
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("host-tests");

        private int Run() => Program.Main(new[] { "--frames", "90", "--fast", "--no-input", "--data", m_data });

        /// <summary>The session as the game keeps it, read through the cipher the run set.</summary>
        private (string Uid, string Token) Session()
        {
            var cipher = OnlineFiles.Cipher ?? throw new InvalidOperationException("the game set no cipher");
            using var doc = JsonDocument.Parse(cipher.Decrypt(File.ReadAllBytes(Path.Combine(m_data, "online", "session.dat"))));
            return (doc.RootElement.GetProperty("uid").GetString()!, doc.RootElement.GetProperty("refreshToken").GetString()!);
        }

        [Fact]
        public void NoFileHoldsTheRefreshTokenAndTheNextLaunchIsSignedIn()
        {
            StageLog.ConsoleEnabled = false;
            Assert.Equal(0, Run());
            var (uid, token) = Session();
            Assert.Equal(uid, HostedAuth.Default.CurrentUser?.UserId);
            foreach (var file in Directory.EnumerateFiles(m_data, "*", SearchOption.AllDirectories))
            {
                var bytes = File.ReadAllBytes(file);
                foreach (var form in new[] { token, Convert.ToBase64String(Encoding.UTF8.GetBytes(token)) })
                    Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(form)) < 0, $"{Path.GetFileName(file)} holds the refresh token");
            }
            InProcessRuns.End();

            using var log = StageLog.Capture();
            Assert.Equal(0, Run());
            Assert.Equal(uid, HostedAuth.Default.CurrentUser?.UserId);
            Assert.False(log.Contains("The online session could not be read"));
        }

        [Fact]
        public void APlainSessionFromAnEarlierLaunchIsMovedAndStaysSignedIn()
        {
            StageLog.ConsoleEnabled = false;
            Assert.Equal(0, Run());
            var (uid, token) = Session();
            InProcessRuns.End();
            File.Delete(Path.Combine(m_data, "online", "session.dat"));
            var plain = Path.Combine(m_data, "online", "session.json");
            File.WriteAllText(plain, $$"""{"uid":"{{uid}}","anonymous":true,"refreshToken":"{{token}}"}""");

            Assert.Equal(0, Run());
            Assert.Equal(uid, HostedAuth.Default.CurrentUser?.UserId);
            Assert.False(File.Exists(plain));
            Assert.Equal(uid, Session().Uid);
        }

        [Fact]
        public void ASessionThatDoesNotDecipherIsAWarningAndSignedOut()
        {
            StageLog.ConsoleEnabled = false;
            Directory.CreateDirectory(Path.Combine(m_data, "online"));
            File.WriteAllBytes(Path.Combine(m_data, "online", "session.dat"), Enumerable.Range(0, 64).Select(i => (byte)(i * 7)).ToArray());
            using var log = StageLog.Capture();
            Assert.Equal(0, Run());
            Assert.True(log.Contains("The online session could not be read"));
            Assert.False(log.Contains("Unhandled error"));
        }

        public void Dispose()
        {
            InProcessRuns.End();
            if (Directory.Exists(m_data)) Directory.Delete(m_data, true);
        }
    }
}
