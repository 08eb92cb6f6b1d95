using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Stage;
using Stage.Online;
using Service;
using Xunit;

namespace Online.Tests
{
    /// <summary>
    /// What every backend of the facade keeps, written once: each derived class runs it over one backend. The core the
    /// backend serves is at hand for the administrator's operations (faults, reset, configuration).
    /// </summary>
    public abstract partial class BackendContract : OnlineTest, IAsyncLifetime
    {
        protected ServiceCore Core { get; private set; } = null!;

        /// <summary>Makes the backend serve and gives the core behind it.</summary>
        protected abstract Task<ServiceCore> StartAsync();

        protected virtual Task StopAsync() => Task.CompletedTask;

        /// <summary>Forgets what the facade holds in memory, as a new launch of the game does; gives the core then serving.</summary>
        protected abstract ServiceCore Relaunch();

        public async Task InitializeAsync()
        {
            // A call the test does not hurry waits for its answer however slow the machine; the settings' own time-out
            // would end it on the wall clock.
            OnlineBackend.Settings = OnlineBackend.Settings with { Timeout = TimeSpan.FromHours(1) };
            Core = await StartAsync();
        }

        public Task DisposeAsync() => StopAsync();

        private static HostedAuth Auth => HostedAuth.Default;

        private static DbReference Db(string path) => HostedDatabase.For(OnlineBackend.Settings.DatabaseUrl).Child(path);

        [SkippableFact]
        public async Task ReadsWritesDeletesAndArraysByIndex()
        {
            var me = (await Auth.SignInAnonymousAsync()).UserId;
            var profile = Db($"Users/{me}");
            await profile.WriteJsonAsync("""{"Name":"A","Gold":9007199254740993,"Levels":["1-1","1-2"],"Ratio":0.25,"Vip":true}""");

            var read = await profile.ReadOnceAsync();
            Assert.True(read.Exists);
            Assert.Equal(me, read.Key);
            Assert.Equal(new[] { "Gold", "Levels", "Name", "Ratio", "Vip" }, read.Children.Select(c => c.Key));
            Assert.Equal(("9007199254740993", "0.25", "true"), (read.Child("Gold").Text, read.Child("Ratio").Text, read.Child("Vip").Text));
            Assert.Equal("""["1-1","1-2"]""", read.Child("Levels").RawJson);
            Assert.Equal($"Users/{me}/Levels/1", read.Child("Levels").Children[1].Reference.Path);
            Assert.Equal("1-2", (await Db($"/Users/{me}/Levels/1/").ReadOnceAsync()).Text);

            await profile.Child("Name").WritePlainAsync("B");
            await profile.Child("Gold").WritePlainAsync(long.MinValue);
            await profile.Child("Ratio").WritePlainAsync(0.5f);
            await profile.Child("Vip").WritePlainAsync(false);
            await profile.Child("Levels/0").WritePlainAsync(null);
            await profile.Child("Levels/1").WritePlainAsync(null);
            read = await profile.ReadOnceAsync();
            Assert.Equal("""{"Gold":-9223372036854775808,"Name":"B","Ratio":0.5,"Vip":false}""", read.RawJson);

            // {} deletes, and the parents it leaves empty go with it.
            await profile.WriteJsonAsync("{}");
            read = await profile.ReadOnceAsync();
            Assert.False(read.Exists);
            Assert.Equal(("null", (string?)null, 0), (read.RawJson, read.Text, read.ChildrenCount));

            await profile.WriteJsonAsync("""{"10":1,"9":2,"b":3,"a":4}""");
            Assert.Equal(new[] { "9", "10", "a", "b" }, (await profile.ReadOnceAsync()).Children.Select(c => c.Key));
        }

        [SkippableFact]
        public async Task TheQueryKeepsTheLastByAChild()
        {
            await Auth.SignInAnonymousAsync();
            var board = await Db("LeaderBoards/Gold").QueryLastAsync("Score", 15);
            var expected = Core.Admin.Read("LeaderBoards/Gold")!.Children
                .OrderBy(c => c.Value.Child("Score")!.IntegerValue).Skip(5).Select(c => c.Key);
            Assert.Equal(15, board.ChildrenCount);
            Assert.Equal(expected, board.Children.Select(c => c.Key));
            Assert.Equal(board.Children[0].Key, board.RawJson[2..(2 + board.Children[0].Key.Length)]);
            Assert.Equal($"LeaderBoards/Gold/{board.Children[3].Key}", board.Children[3].Reference.Path);
            Assert.Equal(ServiceErrors.InvalidArgument, await CodeOf(Db("LeaderBoards/Gold").QueryLastAsync("Score", 0)));
        }

        [SkippableFact]
        public async Task InvalidJsonFailsBeforeAnyCall()
        {
            await Auth.SignInAnonymousAsync();
            Core.Faults.Set(FaultKind.Write, new FaultRule { ErrorCode = ServiceErrors.Internal });
            Assert.Equal(ServiceErrors.InvalidValue, await CodeOf(Db("Users/x").WriteJsonAsync("{\"a\":")));
            Assert.Equal(ServiceErrors.InvalidPath, Assert.Throws<HostedServiceException>(() => Db("Users//x")).Code);
        }

        [SkippableFact]
        public async Task EveryShippedAccessRule()
        {
            var alice = (await Auth.SignInAnonymousAsync()).UserId;
            await Db($"Users/{alice}").WriteJsonAsync("""{"Name":"Alice"}""");
            var bob = (await Auth.SignInAnonymousAsync()).UserId;

            // One's own profile and league id, not another's.
            await Db($"Users/{bob}/Name").WritePlainAsync("Bob");
            await Db($"UsersRemote/{bob}/UserLeague").WritePlainAsync("Silver");
            Assert.Equal("Silver", (await Db($"UsersRemote/{bob}/UserLeague").ReadOnceAsync()).Text);
            foreach (var path in new[] { $"Users/{alice}", $"UsersRemote/{alice}/UserLeague" })
            {
                Assert.Equal(ServiceErrors.PermissionDenied, await CodeOf(Db(path).ReadOnceAsync()));
                Assert.Equal(ServiceErrors.PermissionDenied, await CodeOf(Db(path).WritePlainAsync("x")));
            }
            Assert.Equal(ServiceErrors.PermissionDenied, await CodeOf(Db("Users").ReadOnceAsync()));

            // One's own league entry, not a bot's, nor a whole league; leagues are readable by the signed-in.
            var league = $"UserLeagues/{bob}/Bronze";
            var members = (await Db(league + "/Users").ReadOnceAsync()).Children;
            var mine = members.Single(m => m.Child("Id").Text == bob).Key;
            var bot = members.First(m => m.Child("Id").Text != bob).Key;
            await Db($"{league}/Users/{mine}/Score").WritePlainAsync(12);
            Assert.Equal(ServiceErrors.PermissionDenied, await CodeOf(Db($"{league}/Users/{bot}/Score").WritePlainAsync(999)));
            Assert.Equal(ServiceErrors.PermissionDenied, await CodeOf(Db(league).WriteJsonAsync("""{"Id":"Bronze"}""")));
            Assert.Equal(ServiceErrors.PermissionDenied, await CodeOf(Db($"UserLeagues/{alice}/Bronze/Users/0/Score").WritePlainAsync(1)));
            Assert.True((await Db($"UserLeagues/{alice}/Bronze").ReadOnceAsync()).Exists);

            // A round end is an integer.
            await Db(league + "/EndTimeStamp").WritePlainAsync(1900000000L);
            Assert.Equal(ServiceErrors.InvalidValue, await CodeOf(Db(league + "/EndTimeStamp").WritePlainAsync(1.5)));
            Assert.Equal("1900000000", (await Db(league + "/EndTimeStamp").ReadOnceAsync()).Text);

            // Leaderboards are read-only.
            foreach (var path in new[] { "LeaderBoards/Gold", "LeaderBoardsNames", "LevelLeaderBoards/single_time_1-1" })
            {
                Assert.True((await Db(path).ReadOnceAsync()).Exists, path);
                Assert.Equal(ServiceErrors.PermissionDenied, await CodeOf(Db(path + "/x").WritePlainAsync(1)));
            }

            // Nothing without a user.
            Auth.SignOut();
            Assert.Equal(ServiceErrors.Unauthenticated, await CodeOf(Db("LeaderBoards/Gold").ReadOnceAsync()));
            Assert.Equal(ServiceErrors.Unauthenticated, await CodeOf(Db($"Users/{bob}/Name").WritePlainAsync("x")));
            Assert.Equal("Bob", Core.Admin.Read($"Users/{bob}/Name")!.StringValue);
            Assert.Equal(12, Core.Admin.Read($"{league}/Users/{mine}/Score")!.IntegerValue);
        }

        [SkippableFact]
        public async Task EachKindOfSignInAndItsErrors()
        {
            int changes = 0;
            Auth.StateChanged += _ => Interlocked.Increment(ref changes);
            var first = await Auth.SignInAnonymousAsync();
            var second = await Auth.SignInAnonymousAsync();
            Assert.True(first.IsAnonymous);
            Assert.NotEqual(first.UserId, second.UserId);
            Assert.Equal(second, Auth.CurrentUser);

            var token = (await OnlineBackend.Current.SocialLoginAsync("maria", new[] { "public_profile" }, CancellationToken.None)).AccessToken;
            var social = await Auth.SignInSocialAsync(token);
            Assert.False(social.IsAnonymous);
            Assert.Equal(social, await Auth.SignInSocialAsync(token));
            Assert.Equal(ServiceErrors.InvalidCredential, await CodeOf(Auth.SignInSocialAsync("forged")));
            await OnlineBackend.Current.SocialLogoutAsync(token, CancellationToken.None);
            Assert.Equal(ServiceErrors.InvalidCredential, await CodeOf(Auth.SignInSocialAsync(token)));

            Assert.Empty(await Auth.SignInMethodsAsync("new@example.com"));
            var email = await Auth.CreateEmailUserAsync("New@Example.com", "secret1");
            Assert.Equal(new[] { "password" }, await Auth.SignInMethodsAsync("new@example.com"));
            Assert.Equal(email, await Auth.SignInEmailAsync(" NEW@example.com ", "secret1"));
            Assert.Equal(ServiceErrors.EmailExists, await CodeOf(Auth.CreateEmailUserAsync("new@example.com", "secret2")));
            Assert.Equal(ServiceErrors.InvalidCredential, await CodeOf(Auth.SignInEmailAsync("new@example.com", "secret2")));
            Assert.Equal(ServiceErrors.InvalidCredential, await CodeOf(Auth.SignInEmailAsync("none@example.com", "secret1")));
            Assert.Equal(ServiceErrors.WeakPassword, await CodeOf(Auth.CreateEmailUserAsync("weak@example.com", "12345")));
            Assert.Equal(ServiceErrors.InvalidEmail, await CodeOf(Auth.SignInMethodsAsync("nobody")));
            Assert.Equal(email, Auth.CurrentUser);

            Auth.SignOut();
            Assert.Null(Auth.CurrentUser);
            Assert.False(DataFiles.Exists("online/session.dat"));
            Assert.Equal(7, changes);
        }

        private static async Task<string> RefusalOf(Task call) => (await Assert.ThrowsAsync<ServiceException>(() => call)).Code;

        [SkippableFact]
        public async Task RefreshTokensRotateARetryIsGracedAndASignOutEndsTheFamily()
        {
            var backend = OnlineBackend.Current;
            var first = await backend.SignInAnonymousAsync(CancellationToken.None);
            var second = await backend.RefreshAsync(first.RefreshToken, CancellationToken.None);
            Assert.Equal((first.Uid, true), (second.Uid, second.IsAnonymous));
            // An account with an address stays one after a refresh.
            var email = await backend.SignUpEmailAsync("kept@example.com", "secret1", CancellationToken.None);
            Assert.False((await backend.RefreshAsync(email.RefreshToken, CancellationToken.None)).IsAnonymous);
            Assert.NotEqual(first.RefreshToken, second.RefreshToken);
            // That refresh's reply was lost: the spent token still works while its successor is unused, and the unused
            // successor goes.
            var retried = await backend.RefreshAsync(first.RefreshToken, CancellationToken.None);
            var third = await backend.RefreshAsync(retried.RefreshToken, CancellationToken.None);
            // Its successor used, the spent token is someone else's: the whole family goes.
            Assert.Equal(ServiceErrors.InvalidCredential, await RefusalOf(backend.RefreshAsync(first.RefreshToken, CancellationToken.None)));
            Assert.Equal(ServiceErrors.InvalidCredential, await RefusalOf(backend.RefreshAsync(third.RefreshToken, CancellationToken.None)));
            // A thief reuses the owner's spent token within the grace and is given a successor; the owner's next use of
            // the one the grace revoked ends the family, the thief's chain with it.
            var owner = await backend.SignInAnonymousAsync(CancellationToken.None);
            var ownerNext = await backend.RefreshAsync(owner.RefreshToken, CancellationToken.None);
            var thief = await backend.RefreshAsync(owner.RefreshToken, CancellationToken.None);
            Assert.Equal(ServiceErrors.InvalidCredential, await RefusalOf(backend.RefreshAsync(ownerNext.RefreshToken, CancellationToken.None)));
            Assert.Equal(ServiceErrors.InvalidCredential, await RefusalOf(backend.RefreshAsync(thief.RefreshToken, CancellationToken.None)));

            // The facade keeps each new token before it uses the new id token, and its sign-out revokes the family there.
            var me = await Auth.SignInAnonymousAsync();
            string Kept()
            {
                using var doc = System.Text.Json.JsonDocument.Parse(DataFiles.ReadAllText(HostedAuth.SessionFile));
                return doc.RootElement.GetProperty("refreshToken").GetString()!;
            }
            var signedIn = Kept();
            Assert.NotNull(await Auth.IdTokenAsync(renew: true, CancellationToken.None));
            var kept = Kept();
            Assert.NotEqual(signedIn, kept);
            await Db($"Users/{me.UserId}/Name").WritePlainAsync("after the refresh");
            Auth.SignOut();
            // The sign-out's revocation goes on another thread; it ends, at the latest, on the call's own time-out.
            WaitForHandOvers();
            Assert.Equal(ServiceErrors.InvalidCredential, await RefusalOf(backend.RefreshAsync(kept, CancellationToken.None)));
            await backend.SignOutAsync("never-issued", CancellationToken.None);
        }

        [SkippableFact]
        public async Task TheCurrentUserAfterARelaunchWithTheNetworkOff()
        {
            var me = await Auth.SignInAnonymousAsync();
            Relaunch();
            NetworkAccess.IsAvailable = false;

            Assert.Equal(me, HostedAuth.Default.CurrentUser);
            Assert.Equal(ServiceErrors.Unavailable, await CodeOf(Db($"Users/{me.UserId}").ReadOnceAsync()));

            // The id token is refreshed on first use.
            NetworkAccess.IsAvailable = true;
            await Db($"Users/{me.UserId}/Gold").WritePlainAsync(3);
            Assert.Equal("3", (await Db($"Users/{me.UserId}/Gold").ReadOnceAsync()).Text);
        }

        [SkippableFact]
        public async Task ADeadSessionSignsOut()
        {
            var me = await Auth.SignInAnonymousAsync();
            // Before a relaunch the id token no longer verifies; after one, only the refresh token is left. Both end it.
            Core.Admin.Reset();
            Assert.Equal(ServiceErrors.Unauthenticated, await CodeOf(Db($"Users/{me.UserId}").ReadOnceAsync()));
            Assert.Null(HostedAuth.Default.CurrentUser);

            me = await Auth.SignInAnonymousAsync();
            Core.Admin.Reset();
            Core = Relaunch();
            Assert.NotNull(HostedAuth.Default.CurrentUser);
            Assert.Equal(ServiceErrors.Unauthenticated, await CodeOf(Db($"Users/{me.UserId}").ReadOnceAsync()));
            Assert.Null(HostedAuth.Default.CurrentUser);
            Assert.False(DataFiles.Exists("online/session.dat"));
        }

        [SkippableFact]
        public async Task RemoteConfigurationDefaultsFetchAndActivate()
        {
            RemoteSettings.SetDefaults(new Dictionary<string, object> { ["baner_enabled"] = false, ["level_ads_skip_delay"] = 600L, ["mine"] = "x" });
            Assert.Equal(("false", RemoteValueSource.Default), (RemoteSettings.GetValue("baner_enabled").StringValue, RemoteSettings.GetValue("baner_enabled").Source));
            Assert.Equal(("", RemoteValueSource.Static, false, 0L), Read("unknown"));
            Assert.False(RemoteSettings.ActivateFetched());

            await RemoteSettings.FetchAsync();
            Assert.False(RemoteSettings.GetValue("baner_enabled").BooleanValue);
            Assert.True(RemoteSettings.ActivateFetched());
            Assert.False(RemoteSettings.ActivateFetched());
            Assert.Equal(("true", RemoteValueSource.Remote, true, 0L), Read("baner_enabled"));
            Assert.Equal(600, RemoteSettings.GetValue("level_ads_skip_delay").LongValue);
            Assert.Equal(RemoteValueSource.Default, RemoteSettings.GetValue("mine").Source);

            // A failed fetch leaves the active values as they were.
            Core.Admin.SetConfig(new Dictionary<string, string> { ["baner_enabled"] = "false" });
            Core.Faults.Set(FaultKind.Config, new FaultRule { ErrorCode = ServiceErrors.Unavailable, Count = 1 });
            Assert.Equal(ServiceErrors.Unavailable, await CodeOf(RemoteSettings.FetchAsync()));
            Assert.False(RemoteSettings.ActivateFetched());
            Assert.True(RemoteSettings.GetValue("baner_enabled").BooleanValue);
        }

        private static (string, RemoteValueSource, bool, long) Read(string key)
        {
            var v = RemoteSettings.GetValue(key);
            return (v.StringValue, v.Source, v.BooleanValue, v.LongValue);
        }

        [SkippableTheory]
        [InlineData("TRUE", true, 7)]
        [InlineData("False", false, 7)]
        [InlineData("1", true, 1)]
        [InlineData("0", false, 0)]
        [InlineData("-42", true, -42)]
        [InlineData("yes", true, 7)]
        [InlineData("1.5", true, 7)]
        [InlineData("", true, 7)]
        public async Task RemoteValuesConvert(string text, bool flag, long number)
        {
            RemoteSettings.SetDefaults(new Dictionary<string, object> { ["k"] = true, ["n"] = 7 });
            Core.Admin.SetConfig(new Dictionary<string, string> { ["k"] = text, ["n"] = text, ["bare"] = text });
            await RemoteSettings.FetchAsync();
            RemoteSettings.ActivateFetched();

            var k = RemoteSettings.GetValue("k");
            var n = RemoteSettings.GetValue("n");
            Assert.Equal((text, flag, number), (k.StringValue, k.BooleanValue, n.LongValue));
            // Twice read, once warned per key; a key without a default reads false and 0.
            _ = (k.BooleanValue, n.LongValue);
            var bare = RemoteSettings.GetValue("bare");
            Assert.Equal(bool.TryParse(text, out var b) ? b : text == "1", bare.BooleanValue);
            // Written off the main thread, the warnings wait for the drain point; this test has no frame to run.
            StageLog.FlushPending();
            int warnings = Log.Entries.Count(e => e.Kind == LogKind.Warning && e.Message.Contains("\"k\""));
            Assert.Equal(text is "TRUE" or "False" or "1" or "0" ? 0 : 1, warnings);
        }

        [SkippableFact]
        public async Task FaultRules()
        {
            // Only the calls that are to run out of time get a short time-out; the others wait for their answers.
            var patient = OnlineBackend.Settings;
            var hasty = patient with { Timeout = TimeSpan.FromSeconds(1) };
            var me = (await Auth.SignInAnonymousAsync()).UserId;

            // A delay beyond the time-out, the longest a rule may hold: the call ends on its own time-out.
            Core.Faults.Set(FaultKind.Read, new FaultRule { Delay = FaultRule.MaxDelay, Count = 1 });
            OnlineBackend.Settings = hasty;
            var late = await Assert.ThrowsAsync<HostedServiceException>(() => Db($"Users/{me}").ReadOnceAsync());
            Assert.Equal(ServiceErrors.DeadlineExceeded, late.Code);
            Assert.Contains("answer within 1 s", late.Message, StringComparison.Ordinal);
            OnlineBackend.Settings = patient;

            // A given error, for the counted calls only.
            Core.Faults.Set(FaultKind.Write, new FaultRule { ErrorCode = ServiceErrors.PermissionDenied, Message = "injected", Count = 1 });
            var e = await Assert.ThrowsAsync<HostedServiceException>(() => Db($"Users/{me}/Gold").WritePlainAsync(1));
            Assert.Equal((ServiceErrors.PermissionDenied, "injected"), (e.Code, e.Message));
            await Db($"Users/{me}/Gold").WritePlainAsync(2);

            // A dropped reply: the write is done, but its answer never comes.
            Core.Faults.Set(FaultKind.Write, new FaultRule { DropReply = true, Count = 1 });
            OnlineBackend.Settings = hasty;
            Assert.Equal(ServiceErrors.DeadlineExceeded, await CodeOf(Db($"Users/{me}/Gold").WritePlainAsync(3)));
            OnlineBackend.Settings = patient;
            Assert.Equal("3", (await Db($"Users/{me}/Gold").ReadOnceAsync()).Text);

            // The caller's token cancels a call that the service holds.
            Core.Faults.Set(FaultKind.Read, new FaultRule { Count = 1 });
            var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Core.Faults.Holding = _ =>
            {
                holding.TrySetResult();
                return release.Task;
            };
            try
            {
                using var cancel = new CancellationTokenSource();
                var held = Db($"Users/{me}").ReadOnceAsync(cancel.Token);
                await holding.Task;
                cancel.Cancel();
                await Assert.ThrowsAnyAsync<OperationCanceledException>(() => held);
            }
            finally
            {
                Core.Faults.Holding = null;
                release.TrySetResult();
            }
        }

        [SkippableFact]
        public async Task TasksCompleteOffTheCallingThread()
        {
            await Auth.SignInAnonymousAsync();
            foreach (var fault in new[] { new FaultRule(), new FaultRule { ErrorCode = ServiceErrors.Unavailable } })
            {
                Core.Faults.Set(FaultKind.Read, fault);
                // The service holds the call until its continuation is attached, so the call cannot end before.
                var attached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Core.Faults.Holding = _ => attached.Task;
                int caller = 0;
                (bool Pool, int Thread) completion = default;
                Task? watched = null;
                // A thread of its own, neither a pool thread nor the test's: the completion must come from the pool.
                var thread = new Thread(() =>
                {
                    caller = Environment.CurrentManagedThreadId;
                    watched = Db("LeaderBoards/Gold").ReadOnceAsync().ContinueWith(
                        _ => completion = (Thread.CurrentThread.IsThreadPoolThread, Environment.CurrentManagedThreadId),
                        TaskContinuationOptions.ExecuteSynchronously);
                });
                thread.Start();
                thread.Join();
                Core.Faults.Holding = null;
                attached.SetResult();
                await watched!;
                Assert.True(completion.Pool);
                Assert.NotEqual(caller, completion.Thread);
            }
        }
    }
}
