using System;
using System.IO;
using System.Linq;
using System.Threading;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Shell;
using Stage;
using Stage.Online;
using Service;
using Xunit;

namespace Game.Tests.Economy.Online
{
    public class HostedProviderTests : OnlineTest
    {
        private string SocialToken(string user) => Core.SocialLogin(user, null, OnlineBackend.Embedded.StandInSecret).AccessToken;

        /// <summary>Runs one provider sign-in to its end: its last line logged, or its failure unobserved.</summary>
        private void Attempt(ZRVFirebaseProvider provider, IAuthToken token, string lastLine)
        {
            var answer = provider.Auth(token);
            Assert.Equal(FutureState.Value, answer.state);
            Assert.True(StepUntil(() => Log.Contains(lastLine) || Unobserved.Count > 0), "the sign-in never ended");
            Frames(3);
        }

        [Fact]
        public void ASecondLaunchSignsInAnonymouslyWithoutTheNetwork()
        {
            var uid = SignInAnonymously(new ZRVFirebaseProvider());
            Assert.Contains("Dummy auth then not logged", Log.Entries.Select(e => e.Message));

            HostedAuth.ResetForTests(); // a new launch: the session is read from the data folder
            NetworkAccess.IsAvailable = false;
            var provider = new ZRVFirebaseProvider();
            Assert.True(provider.isLoggedIn);
            Assert.False(provider.isVerifiedLoggedIn);
            Assert.Equal("Trying access data provider before auth", Assert.Throws<HostedInitException>(() => provider.RemoteDataProvider).Message);
            provider.Auth(new DummyAuthToken());
            Frames(3);
            Assert.Contains("Dummy auth then logged", Log.Entries.Select(e => e.Message));
            Assert.NotNull(provider.RemoteDataProvider);
            Assert.Equal(uid, HostedAuth.Default.CurrentUser!.UserId);
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void AnAnonymousSignInNeverTouchesTheProfile()
        {
            RegisterAccount();
            var uid = SignInAnonymously(new ZRVFirebaseProvider());
            Frames(5);
            Assert.Null(Stored("Users/" + uid));
            Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("get profile", StringComparison.Ordinal));
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void ASocialSignInWritesTheLocalProfileWhenNoneOrAnEmptyOneIsStored(bool emptyStored)
        {
            var account = RegisterAccount();
            var token = SocialToken("ana");
            if (emptyStored)
            {
                var first = Await(HostedAuth.Default.SignInSocialAsync(token));
                Core.Admin.WriteJson("Users/" + first.UserId, "{\"Name\":\"old\",\"ActiveKnife\":\"\",\"Gold\":5}");
            }
            Attempt(new ZRVFirebaseProvider(), new FacebookAuthToken(token), "Remote user profile is Empty");
            Assert.True(StepUntil(() => Stored("Users/" + HostedAuth.Default.CurrentUser!.UserId)?.Contains("basic") == true));
            var uid = HostedAuth.Default.CurrentUser!.UserId;
            Assert.Equal(TreeValue.Parse(RemoteRecordJson.ToJson(account.GetSerializedProfile(uid)))!.ToJson(), Stored("Users/" + uid));
            Assert.Contains("Facebook auth", Log.Entries.Select(e => e.Message));
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void ASocialSignInFindingAFullProfileKeepsItAsideAndWritesNothing()
        {
            var account = RegisterAccount();
            var token = SocialToken("ana");
            var user = Await(HostedAuth.Default.SignInSocialAsync(token));
            const string found = "{\"Id\":\"x\",\"Name\":\"Tablet\",\"Gold\":900,\"ActiveKnife\":\"axe\",\"NewerField\":1}";
            Core.Admin.WriteJson("Users/" + user.UserId, found);
            Attempt(new ZRVFirebaseProvider(), new FacebookAuthToken(token), "Succesfully fetched user profile");
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message == "Remote user profile found: the local progress will be mirrored over it");
            Assert.Equal(Core.Admin.Read("Users/" + user.UserId)!.ToJson(), TreeValue.Parse(found)!.ToJson());
            var kept = Directory.GetFiles(Path.Combine(DataDir, "online"), "found-profile-" + user.UserId + "-*.json").Single();
            Assert.Equal(TreeValue.Parse(found)!.ToJson(), TreeValue.Parse(File.ReadAllText(kept))!.ToJson());
            Assert.Equal(200, account.gold);
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void AuthAnswersAtOnceAndAnOfflineFailureReachesTheHook()
        {
            NetworkAccess.IsAvailable = false;
            var answer = new ZRVFirebaseProvider().Auth(new DummyAuthToken());
            Assert.Equal(FutureState.Value, answer.state);
            Assert.True(StepUntil(() => Unobserved.Count > 0));
            Assert.Equal("unavailable: No network access", Assert.IsAssignableFrom<AuthException>(Unobserved.Single()).Message);
        }

        /// <summary>
        /// A server answering in the service's error format fails the attempt with the service's code and wait; only a
        /// refused credential of the player's (a social token) says the player is at fault.
        /// </summary>
        [Theory]
        [InlineData(404, "not-found", false)]
        [InlineData(400, "invalid-argument", false)]
        [InlineData(401, "unauthenticated", false)]
        [InlineData(401, "invalid-credential", false)]
        [InlineData(403, "permission-denied", false)]
        [InlineData(429, "too-many-requests", false)]
        [InlineData(500, "internal", false)]
        [InlineData(401, "invalid-credential", true)]
        [InlineData(429, "too-many-requests", true)]
        public void ARefusedSignInFailsTheAttemptWithTheServicesCodeAndWait(int status, string code, bool social)
        {
            var body = System.Text.Encoding.UTF8.GetBytes("{\"error\":{\"code\":\"" + code + "\",\"message\":\"Refused.\"}}");
            using var server = global::Tests.Shared.LocalHttpServer.Replying(_ => new global::Tests.Shared.LocalReply(status, body,
                Headers: status == 429 ? new[] { ("Retry-After", "3") } : null));
            OnlineBackend.UseHttp(server.Url(""));

            new ZRVFirebaseProvider().Auth(social ? new FacebookAuthToken("token") : new DummyAuthToken());
            Assert.True(StepUntil(() => Unobserved.Count > 0));

            var failure = Assert.IsType<HostedSignInException>(Unobserved.Single());
            Assert.Equal((code, code + ": Refused.", social && code == "invalid-credential"), (failure.hosted.Code, failure.Message, failure.byThePlayer));
            Assert.Equal(status == 429 ? TimeSpan.FromSeconds(3) : null, failure.hosted.RetryAfter);
            Assert.Null(HostedAuth.Default.CurrentUser);
        }

        [Fact]
        public void BadTokensFailTheAttempt()
        {
            var provider = new ZRVFirebaseProvider();
            provider.Auth(null!);
            provider.Auth(new Foreign());
            Assert.True(StepUntil(() => Unobserved.Count == 2));
            Assert.Equal("token", Assert.IsType<ArgumentNullException>(Unobserved[0]).ParamName);
            Assert.StartsWith("Unexpected token type Foreign", Unobserved[1].Message);
        }

        private sealed class Foreign : IAuthToken
        {
        }

        [Fact]
        public void AStepThatThrowsAfterAHostedTaskFailsTheAttempt()
        {
            // No account to write the profile from: the step after the profile read throws on the main loop.
            Attempt(new ZRVFirebaseProvider(), new FacebookAuthToken(SocialToken("ana")), "Remote user profile is Empty");
            Assert.True(StepUntil(() => Unobserved.Count > 0), "the attempt never settled");
            Assert.Contains(nameof(IAccount), Unobserved.Single().Message);
        }

        [Fact]
        public void TheEmailPathCreatesAUserSignsInAndFailsOnAFailedLookup()
        {
            var account = RegisterAccount();
            var continued = new System.Collections.Concurrent.ConcurrentBag<int>();
            TaskMainThread.onMainThreadForTests = () => continued.Add(Environment.CurrentManagedThreadId);
            Attempt(new ZRVFirebaseProvider(), new EmailAuthToken("ana@example.org", "secret-pass"), "Remote user profile is Empty");
            Assert.Contains("Fetched providers :: ", Log.Entries.Select(e => e.Message));
            var uid = HostedAuth.Default.CurrentUser!.UserId;
            Assert.True(StepUntil(() => Stored("Users/" + uid) is not null));

            HostedAuth.Default.SignOut();
            Log.Clear();
            Attempt(new ZRVFirebaseProvider(), new EmailAuthToken("ana@example.org", "secret-pass"), "Succesfully fetched user profile");
            Assert.Contains("Fetched providers :: password", Log.Entries.Select(e => e.Message));
            Assert.Equal(uid, HostedAuth.Default.CurrentUser!.UserId);
            Assert.Contains("ana@example.org", Log.Entries.Select(e => e.Message));
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("secret-pass", StringComparison.Ordinal));
            Assert.Empty(Unobserved);
            // Every hand-back ran on the main loop (this test's thread).
            Assert.NotEmpty(continued);
            Assert.All(continued, id => Assert.Equal(Environment.CurrentManagedThreadId, id));

            new ZRVFirebaseProvider().Auth(new EmailAuthToken("not-an-address", "secret-pass"));
            Assert.True(StepUntil(() => Unobserved.Count > 0));
            Assert.StartsWith("invalid-email: ", Unobserved.Single().Message);
        }

        [Fact]
        public void InitWaitsForTheDependencyCheck()
        {
            var provider = new ZRVFirebaseProvider();
            var init = provider.Init();
            Settle(init);
            Assert.Null(init.error);

            FirebaseWrapper.ResetForTests();
            HostedServices.DependencyCheckForTests = () => DependencyStatus.Missing;
            var failed = new ZRVFirebaseProvider().Init();
            failed.Catch((Exception _) => { });
            Settle(failed);
            Assert.Equal("Failed to init Firebase:\n\nMissing\n\nTry later", failed.error!.Message);

            // The sign-in's state changes reach the log.
            SignInAnonymously(provider);
            Assert.True(StepUntil(() => Log.Contains("STATE " + HostedAuth.Default.CurrentUser!.UserId)));
        }

        [Fact]
        public void HandlersOverEmptyAndSeededPaths()
        {
            SignInAnonymously(new ZRVFirebaseProvider());
            var paths = new ZRVRemoteDataProvider(new FirebaseRemoteDataProvider());
            var db = new FirebaseRemoteDataProvider();

            var noTexts = db.GetRemoteObject<string[]>("LeaderBoardsNames/none");
            int heard = 0;
            // A throwing listener is logged; the next one still hears, and the read still ends.
            noTexts.ValueChanged += _ => throw new InvalidOperationException("listener fault");
            noTexts.ValueChanged += _ => Interlocked.Increment(ref heard);
            var load = noTexts.LoadData(false);
            Assert.Same(noTexts, Await(load));
            Assert.Equal((0, 1), (noTexts.Object!.Length, heard));
            Frame(); // lines logged off the main thread reach the log at its next drain
            Assert.Contains("Requesting data on path :: http://online.invalid/db/LeaderBoardsNames/none", Log.Entries.Select(e => e.Message).ToArray(), StringComparer.Ordinal);
            Assert.Contains("RAW DATA :: null", Log.Entries.Select(e => e.Message));

            var noRecord = paths.GetLeaderBoard("single_time_none");
            Await(noRecord.LoadData(false));
            Assert.Null(noRecord.Object);

            var names = paths.GetLeaderboardNames();
            Await(names.LoadData(false));
            Assert.Equal(5, names.Object!.Length);
            var board = paths.GetLeaderBoard("single_time_1-1");
            Await(board.LoadData(false));
            Assert.Equal(("single_time_1-1", 5), (board.Object!.Name, board.Object.Users.Length));

            // A value that does not read is logged, keeps the previous one, and still tells the listeners.
            Core.Admin.WriteJson("LevelLeaderBoards/single_time_1-1/Name", "7");
            int told = 0;
            board.ValueChanged += _ => Interlocked.Increment(ref told);
            Await(board.LoadData(false));
            Assert.Equal(("single_time_1-1", 1), (board.Object.Name, told));
            Frame();
            Assert.Contains(Log.OfKind(LogKind.Exception), e => e.Message.Contains("RemoteLeaderBoard.Name", StringComparison.Ordinal));

            // A text that is not one segment never becomes a path.
            Assert.Throws<ArgumentException>(() => paths.GetUserProfile("a/b"));
            Assert.Throws<ArgumentException>(() => paths.GetLeaderBoard(""));
            Assert.Throws<NotImplementedException>(() => paths.Dispose());
        }

        [Fact]
        public void AWatchedHandlerHearsWritesOfThisProcess()
        {
            var uid = SignInAnonymously(new ZRVFirebaseProvider());
            var db = new FirebaseRemoteDataProvider();
            var watched = db.GetRemoteObject<RemoteUserProfile>("Users/" + uid);
            var heard = new System.Collections.Concurrent.ConcurrentQueue<int>();
            watched.ValueChanged += h => heard.Enqueue(((RemoteUserProfile?)h.Object)?.Gold ?? -1);
            Await(watched.LoadData(true));
            Await(db.GetRemoteObject<RemoteUserProfile>("Users/" + uid).UpdateRemoteData(new RemoteUserProfile(uid, "Ana") { Gold = 42 }));
            Assert.True(StepUntil(() => heard.Contains(42)));
            watched.Dispose();
        }
    }
}
