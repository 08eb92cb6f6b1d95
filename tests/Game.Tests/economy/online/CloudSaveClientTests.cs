using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Game.Tests.App.Account;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Security.Crypt;
using Ostrel.Server;
using Ostrel.Shell;
using Ostrel.Storage.Json;
using Stage;
using Stage.Online;
using Service;
using Xunit;

namespace Game.Tests.Economy.Online
{
    /// <summary>The cloud-save client against the online services' game server over the embedded route.</summary>
    public class CloudSaveClientTests : AccountTest
    {
        private readonly ServerSettings m_settings;

        public CloudSaveClientTests()
            : base(collectUnobserved: true)
        {
            OnlineGameRoute.Lay();
            m_settings = ServerSettings.Load();
        }

        private static ServiceCore Core => OnlineBackend.Embedded.Core;

        private static string PlatformToken(string user, string platform = GameServer.GooglePlay) => OnlineBackend.Embedded.Game.PlatformLogin(platform, user, OnlineBackend.Embedded.StandInSecret);

        /// <param name="timeout">The operations' time-out: 5 s as the game has it; longer where a test steps long frames, so that no reply is outrun.</param>
        private OfflineServer NewServer(string progress = "{}", float timeout = 5)
        {
            Directory.CreateDirectory(DataDir);
            if (progress != "{}") File.WriteAllBytes(ProgressPath, new XorCrypt("test-key").Encrypt(progress.Replace('\'', '"')));
            Progress();
            return new OfflineServer(m_settings.apiUrl, m_settings.cryptKey, timeout);
        }

        private void Progress()
        {
            if (Locator.TryResolve<Ostrel.Storage.IStorage>() is not null) Locator.Unregister<Ostrel.Storage.IStorage>();
            Storage = OpenProgress();
            Locator.Register<Ostrel.Storage.IStorage>(Storage);
        }

        private Future Settle(Future future, float frame = 0.02f)
        {
            Assert.True(StepUntil(() => future.isCompleted, frame), "the future never settled");
            return future;
        }

        private void Succeeds(Future future)
        {
            Settle(future);
            Assert.Null(future.error);
        }

        private T Fails<T>(Future future) where T : Exception
        {
            Settle(future);
            return Assert.IsType<T>(future.error);
        }

        /// <summary>
        /// Steps frames of <paramref name="frame"/> seconds until the condition holds, each once the requests under way
        /// have handed their replies over: the operations' time-outs run on the frames' time, which these frames move on
        /// far faster than the clock, so a reply slowed by a loaded machine would be outrun by its own time-out. False
        /// after a minute of game time, more than the retries' waits.
        /// </summary>
        private bool StepUntil(Func<bool> condition, float frame = 0.02f) => FramesUntil(condition, 60, frameSeconds: frame);

        private int Uploads => Log.Entries.Count(e => e.Message.StartsWith("UploadUserData success", StringComparison.Ordinal));

        private void SaveAndSync(Action change)
        {
            var before = Uploads;
            change();
            Storage.Save();
            Assert.True(StepUntil(() => Uploads > before), "the save was not uploaded");
        }

        private static SaveCopy Stored(long user = 1) => Core.Store.Read(r => r.Save(user))!;

        [Fact]
        public void EverySaveInASessionIsUploadedAndAnUnchangedOneIsNot()
        {
            var server = NewServer("{'gold':12,'level':'1-2'}");
            Succeeds(server.AuthGooglePlay(PlatformToken("ana")));
            Assert.True(server.isAuthenticated);
            Assert.Equal(1, Preferences.GetInt("Server.userId", -1));
            Assert.Contains("AuthGooglePlay success: userId=1, hash=", Log.Entries.Select(e => e.Message));

            for (int i = 1; i <= 3; i++) SaveAndSync(() => Storage.SetInt("n", i));
            Assert.Equal(3, Uploads);
            var stored = Stored();
            // The legacy "gold" travels at the top level, everything else inside "data".
            Assert.Equal(("{\"gold\":12}", "{\"level\":\"1-2\",\"n\":3}"), (stored.RootFields, stored.Data));
            Assert.Equal(MD5.Calculate(Storage.GetData().Print()), stored.Hash);
            Assert.False(server.isUserDataChangedOnServer);

            // A save that changed nothing finds the same hash and sends nothing.
            Storage.SetInt("n", 3);
            Assert.True(Storage.Save());
            Frames(20);
            Assert.Equal(3, Uploads);
            Succeeds(server.UploadUserData());
            Assert.Equal(3, Uploads);
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("token", StringComparison.OrdinalIgnoreCase));
        }

        [Fact]
        public void AFileWithoutLegacyKeysSendsOnlyDataAndHash()
        {
            var server = NewServer();
            Succeeds(server.AuthGameCenter(PlatformToken("bo", GameServer.GameCenter)));
            SaveAndSync(() => Storage.SetString("k", "v"));
            Assert.Equal(("{}", "{\"k\":\"v\"}"), (Stored().RootFields, Stored().Data));
        }

        [Fact]
        public void AnotherCopyOnTheServerCancelsTheAutosave()
        {
            var server = NewServer();
            Succeeds(server.AuthGooglePlay(PlatformToken("ana")));
            SaveAndSync(() => Storage.SetInt("n", 1));

            // Another device of the player uploads its own copy.
            var other = new ServerConnection(m_settings);
            var signIn = other.Send("authGooglePlay", Token(PlatformToken("ana")));
            Settle(signIn);
            var data = JsonNode.NewObject();
            data.SetField("data", JsonNode.NewString("{\"n\":7}"));
            data.SetField("hash", JsonNode.NewString("from-the-tablet"));
            Succeeds(other.Send("setUserData", data));

            Succeeds(server.Logout());
            Succeeds(server.AuthGooglePlay(PlatformToken("ana")));
            Assert.True(server.isUserDataChangedOnServer);
            Log.Clear();
            Storage.SetInt("n", 2);
            Storage.Save();
            Frames(20);
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message == "Autosave canceled due to user data changed on server");
            Assert.Equal("{\"n\":7}", Stored().Data);

            // The player chooses the server's copy: the client is in step again and later saves sync.
            Succeeds(server.DownloadUserData());
            Assert.False(server.isUserDataChangedOnServer);
            Assert.Equal(7, Storage.GetInt("n", 0));
            SaveAndSync(() => Storage.SetInt("n", 8));
            Assert.Equal("{\"n\":8}", Stored().Data);
        }

        [Fact]
        public void ADownloadReplacesEveryKeyKeepsTheOldCopyAndReachesTheAccount()
        {
            var server = NewServer();
            var account = new LocalAccount(Settings());
            Storage.SetString("local-only", "x");
            Storage.SetInt("gold", 5);
            Storage.Save();
            Succeeds(server.AuthGooglePlay(PlatformToken("ana")));
            var seen = new System.Collections.Generic.List<int>();
            using var reaction = Atom.RunReaction(() => seen.Add(account.gold));

            Core.Store.Write(w =>
            {
                w.PutSave(1, new SaveCopy("{\"p.gold.v\":999,\"lls\":\"1-1|1-2\"}", "server-hash", "{\"tickets\":4}", DateTimeOffset.UtcNow), GameServer.KeptCopies);
                return 0;
            });
            Succeeds(server.DownloadUserData());
            Assert.Contains("DownloadUserData success: hash=server-hash", Log.Entries.Select(e => e.Message));
            var data = Storage.GetData();
            Assert.Equal(new[] { "p.gold.v", "lls", "tickets" }, data.Keys.Take(3));
            Assert.False(data.HasField("gold"));
            Assert.False(data.HasField("local-only"));

            // The copy held before the download lies beside the file, in the file's own cipher.
            var aside = Directory.GetFiles(DataDir, "UserLocalData.dat.before-download-*").Single();
            var before = JsonNode.Parse(new XorCrypt("test-key").Decrypt(File.ReadAllBytes(aside)))!;
            Assert.Equal("x", before.GetField("local-only")!.StringValue);

            // The account's values read the new data: a bound atom and the observed balance, to which a later change adds.
            Assert.Equal(new[] { "1-1", "1-2" }, account.levels.value);
            Frame();
            Assert.Equal(999, seen[^1]);
            account.AddAward(AwardDef.NewGoldAward(10));
            Assert.Equal(1009, Storage.GetInt("p.gold.v", 0));
            Frame();
            Assert.Equal(1009, seen[^1]);
        }

        [Theory]
        [InlineData("[1]")]
        [InlineData("{}")]
        [InlineData("not json")]
        [InlineData(null)]
        public void AMalformedDownloadLeavesTheLocalDataAlone(string? stored)
        {
            var server = NewServer("{'n':5}");
            Succeeds(server.AuthGooglePlay(PlatformToken("ana")));
            if (stored is not null)
                Core.Store.Write(w =>
                {
                    w.PutSave(1, new SaveCopy(stored, "h", "{}", DateTimeOffset.UtcNow), GameServer.KeptCopies);
                    return 0;
                });
            var e = Fails<ServerException>(server.DownloadUserData());
            Assert.Equal(stored is null ? "LogicError: no user data" : "malformed user data", e.Message);
            Assert.Equal(5, Storage.GetInt("n", 0));
            Assert.Equal(5, OpenProgress().GetInt("n", 0));
            Assert.Empty(Directory.GetFiles(DataDir, "*.before-download-*"));
        }

        [Fact]
        public void AnAutosaveThatFailsIsTriedAgainUntilItLands()
        {
            var server = NewServer(timeout: 600);
            Succeeds(server.AuthGooglePlay(PlatformToken("ana")));
            Core.Faults.Set(FaultKind.Game, new FaultRule { ErrorCode = "internal", Count = 2 });
            Storage.SetInt("n", 1);
            Storage.Save();
            Assert.True(StepUntil(() => Uploads == 1, frame: 0.5f));
            Assert.Equal(2, Log.OfKind(LogKind.Warning).Count(e => e.Message == "Autosave failed: BadResponseCode: 500"));
            Assert.Equal(new[] { "Autosave will be tried again in 10 s", "Autosave will be tried again in 20 s" },
                Log.OfKind(LogKind.Warning).Select(e => e.Message).Where(m => m.StartsWith("Autosave will", StringComparison.Ordinal)));
            Assert.Equal("{\"n\":1}", Stored().Data);
        }

        [Fact]
        public void ARefusalIsNotTriedAgainAndARetryStopsAtLogout()
        {
            var server = NewServer(timeout: 600);
            Succeeds(server.AuthGooglePlay(PlatformToken("ana")));
            Core.Faults.Set(FaultKind.Game, new FaultRule { ErrorCode = "permission-denied", Message = "no", Count = 1 });
            Storage.SetInt("n", 1);
            Storage.Save();
            Assert.True(StepUntil(() => Log.Contains("Autosave failed: LogicError: no")));
            for (int i = 0; i < 40; i++) Frame(1f);
            Assert.Equal(0, Uploads);

            Core.Faults.Set(FaultKind.Game, new FaultRule { ErrorCode = "internal" });
            Storage.SetInt("n", 2);
            Storage.Save();
            Assert.True(StepUntil(() => Log.Contains("Autosave will be tried again in 10 s")));
            Core.Faults.Clear(FaultKind.Game);
            Succeeds(server.Logout());
            for (int i = 0; i < 40; i++) Frame(1f);
            Assert.Equal(0, Uploads);
        }

        [Fact]
        public void ASilentServerTimesTheSignInOutAndItsLateReplyStillSignsIn()
        {
            var server = NewServer();
            // The sign-in's reply is held until the operation has timed out on the frames' time: a silent server, whatever
            // the machine's pace.
            var silent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            WebRequest.Route(OnlineBackend.Settings.Origin, async (request, cancel) =>
            {
                var reply = await OnlineBackend.Current.ServeAsync(request, cancel).ConfigureAwait(false);
                await silent.Task.ConfigureAwait(false);
                return reply;
            });
            try
            {
                var signIn = server.AuthGooglePlay(PlatformToken("ana"));
                for (int i = 0; i < 10 && !signIn.isCompleted; i++) Frame(1f);
                Assert.True(signIn.isCompleted);
                Assert.Null(signIn.error);
                Assert.False(server.isAuthenticated);
                Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message == "AuthGooglePlay failed: timeout exceed");
            }
            finally
            {
                silent.TrySetResult();
            }
            Assert.True(StepUntil(() => Log.Contains("AuthGooglePlay success")));
            Assert.True(server.isAuthenticated);
            Assert.Equal(1, Preferences.GetInt("Server.userId", -1));
        }

        [Fact]
        public void SignedOutAndSignedInMisusesAreRefused()
        {
            var server = NewServer();
            Assert.Equal(ServerErrorCode.NotAuthenticated, Fails<ServerException>(server.DownloadUserData()).errorCode);
            Assert.Equal(ServerErrorCode.NotAuthenticated, Fails<ServerException>(server.LinkVK("t")).errorCode);
            Succeeds(server.UploadUserData());

            // A token of the other platform, or a platform token as a social one, is no identity.
            Assert.Equal("LogicError: invalid platform token", Fails<ServerException>(server.AuthGameCenter(PlatformToken("ana"))).Message);
            Assert.Equal("LogicError: invalid platform token", Fails<ServerException>(server.AuthGooglePlay(PlatformToken("ana", GameServer.GameCenter))).Message);
            Assert.False(server.isAuthenticated);

            Succeeds(server.AuthGooglePlay(PlatformToken("ana")));
            Assert.Equal(ServerErrorCode.AlreadyAuthenticated, Fails<ServerException>(server.AuthGameCenter(PlatformToken("ana", GameServer.GameCenter))).errorCode);
            Assert.Equal("LogicError: invalid social token", Fails<ServerException>(server.LinkVK(PlatformToken("ana"))).Message);
            var social = Core.SocialLogin("ana-social", null, OnlineBackend.Embedded.StandInSecret).AccessToken;
            Succeeds(server.LinkVK(social));
            Assert.Contains("LinkVK success", Log.Entries.Select(e => e.Message));

            Preferences.SetString("Server.userDataHash1", "h1");
            Preferences.SetString("Server.userDataHash-1", "signed-out");
            Assert.Equal("h1", OfflineServer.localDataHashForTests);
            Succeeds(server.Logout());
            Assert.Equal(-1, Preferences.GetInt("Server.userId", 0));
            Assert.Equal("signed-out", OfflineServer.localDataHashForTests);
            Assert.False(server.isAuthenticated || server.isUserDataChangedOnServer);
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(social, StringComparison.Ordinal));
        }

        [Fact]
        public void TheProgressFileAnnouncesOnlyAReplacement()
        {
            Progress();
            int replaced = 0, saved = 0;
            Storage.dataReplaced += () => replaced++;
            Storage.dataSaved += () => saved++;
            Storage.SetInt("n", 1);
            Storage.Save();
            Storage.SetData(Storage.GetData());
            Assert.Equal((0, 1), (replaced, saved));
            var other = JsonNode.NewObject();
            other.SetField("m", JsonNode.NewInt(2));
            Storage.SetData(other);
            Assert.Equal((1, 1), (replaced, saved));
            Assert.Equal(2, OpenProgress().GetInt("m", 0));
        }

        [Theory]
        [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
        [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
        [InlineData("Привет", "8a669e9418750c81ab90ae159a8ec410")]
        public void MD5IsLowerCaseHexOverUtf8(string text, string digest) => Assert.Equal(digest, MD5.Calculate(text));

        [Fact]
        public void TheDummyServerDoesNothing()
        {
            IServer server = new DummyServer();
            Assert.False(server.isAuthenticated || server.isUserDataChangedOnServer);
            Assert.Equal(FutureState.Value, server.UploadUserData().state);
        }

        private static JsonNode Token(string token)
        {
            var data = JsonNode.NewObject();
            data.SetField("token", JsonNode.NewString(token));
            return data;
        }
    }
}
