/*
 * Checks the ways of signing in (anonymous, email, social), the tokens they give and what a new
 * user finds in store. A sign-in returns a short-lived ID token, which Verify turns into a caller,
 * and a refresh token, which Refresh spends for the next pair. Refresh tokens descending from one
 * sign-in form a family that can be ended as a whole, and several tests look at its stored records
 * through Session. Expiry, back-off and sweeps follow the inherited clock Now, so tests move it in
 * a fixed order between calls. Restart gives a core reopened on what was stored.
 */
using System;
using System.IO;
using System.Linq;
using Service;
using Xunit;

namespace Service.Tests
{
    public sealed class AuthTests : ServiceTest
    {
        /// <summary>
        /// Demands a ServiceException and returns its code. Some tests call it as a statement, only
        /// to make a failed attempt happen; an attempt that succeeds still fails the test.
        /// </summary>
        private static string Code(Action action) => Assert.Throws<ServiceException>(action).Code;

        [Fact]
        public void TheSameSocialUserHasTheSameUidInEverySignIn()
        {
            // The permissions asked for differ between the two logins of maria, yet the uid may
            // depend only on who she is.
            var first = Core.SignInSocial(Core.SocialLogin("maria", new[] { "public_profile" }, StandInSecret).AccessToken);
            var second = Core.SignInSocial(Core.SocialLogin("maria", null, StandInSecret).AccessToken);
            var other = Core.SignInSocial(Core.SocialLogin("john", null, StandInSecret).AccessToken);

            Assert.Equal(first.Uid, second.Uid);
            Assert.NotEqual(first.Uid, other.Uid);
            Assert.False(first.IsAnonymous);
            Assert.Equal(20, first.Uid.Length);
            Assert.All(first.Uid, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
            // The social side's own user id is stable as well, from one login to the next.
            Assert.Equal(Core.SocialLogin("maria", null, StandInSecret).UserId, Core.SocialLogin("maria", null, StandInSecret).UserId);
        }

        [Fact]
        public void ForgedExpiredRevokedAndOtherApplicationsSocialTokensAreRefused()
        {
            var revoked = Core.SocialLogin("maria", null, StandInSecret).AccessToken;
            Core.SocialLogout(revoked);
            var otherApp = Core.SocialLoginFor("another-app", "maria", null).AccessToken;
            var expiring = Core.SocialLogin("maria", null, StandInSecret).AccessToken;
            // Moves exactly to the end of the lifetime, so a token counts as expired at that
            // instant and not only after it.
            Now += ServiceCore.SocialTokenLifetime;

            // The array is built after the clock has moved, so the token with the appended "x"
            // comes from a fresh login and the extra character is all that is wrong with it.
            foreach (var token in new[] { "forged-token", Core.SocialLogin("maria", null, StandInSecret).AccessToken + "x", revoked, otherApp, expiring })
                Assert.Equal(ServiceErrors.InvalidCredential, Code(() => Core.SignInSocial(token)));
            // An empty token is a bad argument, kept apart from a token that was judged and
            // refused.
            Assert.Equal(ServiceErrors.InvalidArgument, Code(() => Core.SignInSocial("")));
            // The token is fresh and the application id is right; the wrong application secret
            // alone makes it fail.
            Assert.Equal(ServiceErrors.InvalidCredential,
                Code(() => Core.VerifySocialToken(Core.SocialLogin("maria", null, StandInSecret).AccessToken, Core.Content.Identity.SocialAppId, "not-the-secret")));
        }

        [Theory]
        [InlineData("signup", "new@example.com", "secret1", null)]
        [InlineData("signup", "  KNOWN@Example.COM ", "another1", ServiceErrors.EmailExists)]
        [InlineData("signup", "weak@example.com", "12345", ServiceErrors.WeakPassword)]
        [InlineData("signup", "long@example.com", "long", ServiceErrors.WeakPassword)]
        [InlineData("signup", "no-at.example.com", "secret1", ServiceErrors.InvalidEmail)]
        [InlineData("signup", "two@@example.com", "secret1", ServiceErrors.InvalidEmail)]
        [InlineData("signup", "@example.com", "secret1", ServiceErrors.InvalidEmail)]
        [InlineData("signup", "a@", "secret1", ServiceErrors.InvalidEmail)]
        [InlineData("signup", "shortest@example.com", "123456", null)]
        [InlineData("signup", "longest@example.com", "longest", null)]
        [InlineData("signin", "known@example.com", "secret1", null)]
        [InlineData("signin", " Known@EXAMPLE.com", "secret1", null)]
        [InlineData("signin", "known@example.com", "Secret1", ServiceErrors.InvalidCredential)]
        [InlineData("signin", "nobody@example.com", "secret1", ServiceErrors.InvalidCredential)]
        [InlineData("signin", "known@example.com", "", ServiceErrors.InvalidArgument)]
        public void EmailSignUpAndSignIn(string action, string email, string password, string? code)
        {
            // Each row starts with this account, so the signup rows can collide with it and the
            // signin rows can find it.
            var known = Core.CreateEmailUser("known@example.com", "secret1");
            // The rows can hold constants only, so "long" stands for one character over
            // MaxPasswordLength and "longest" for exactly that length, the last one accepted. At
            // the lower end, 5 characters are refused and 6 pass.
            if (password == "long") password = new string('p', ServiceCore.MaxPasswordLength + 1);
            if (password == "longest") password = new string('p', ServiceCore.MaxPasswordLength);
            SignInResult? result = null;
            // One call covers both outcomes: on success the result is set and the error is null,
            // on refusal the other way round.
            var error = Record.Exception(() => result = action == "signup" ? Core.CreateEmailUser(email, password) : Core.SignInEmail(email, password));

            // An exception of another type becomes null here. On a row that expects success the
            // result is then still null, and the next use of it fails the test.
            Assert.Equal(code, (error as ServiceException)?.Code);
            if (code is not null) return;
            Assert.False(result!.IsAnonymous);
            if (action == "signin") Assert.Equal(known.Uid, result.Uid);
            else Assert.NotEqual(known.Uid, result.Uid);
        }

        [Fact]
        public void GuessesFromOneAddressInARowWaitLongerAfterEachFailurePastTheLimit()
        {
            const string address = "198.51.100.3";
            // Counts up so that each guess names a different email. What the guesses have in
            // common is the address they come from, so the back-off seen here must be the
            // address's.
            int n = 0;
            string Guess() => Code(() => Core.SignInEmail($"nobody{n++}@example.com", "wrong-one", address));
            // The first AddressFailures guesses are judged without any wait; the last of them
            // starts the first wait, of one second.
            for (int i = 0; i < PasswordBackoff.AddressFailures; i++) Assert.Equal(ServiceErrors.InvalidCredential, Guess());
            // Each wait over, one more guess is judged, and its failure doubles the wait.
            foreach (var wait in new[] { 1, 2, 4 })
            {
                // A guess made during the wait is turned away unjudged and does not lengthen it:
                // after exactly 1, then 2, then 4 seconds the next guess is judged again.
                Assert.Equal(ServiceErrors.TooManyAttempts, Guess());
                Now += TimeSpan.FromSeconds(wait);
                Assert.Equal(ServiceErrors.InvalidCredential, Guess());
            }
            // Another address has its own count.
            Assert.Equal(ServiceErrors.InvalidCredential, Code(() => Core.SignInEmail("nobody@example.com", "wrong-one", "198.51.100.4")));
        }

        [Fact]
        public void TheMethodsOfAnAddress()
        {
            Core.CreateEmailUser("known@example.com", "secret1");
            // The lookup trims and ignores case as sign-in does. An unknown address gives an empty
            // list and not an error, while text that is no address gives InvalidEmail.
            Assert.Equal(new[] { "password" }, Core.SignInMethods(" KNOWN@example.com"));
            Assert.Empty(Core.SignInMethods("nobody@example.com"));
            Assert.Equal(ServiceErrors.InvalidEmail, Code(() => Core.SignInMethods("nobody")));
        }

        [Fact]
        public void NoPasswordOrTokenReachesTheFileOrTheLog()
        {
            const string password = "hunter2-secret";
            var email = Core.CreateEmailUser("known@example.com", password);
            var social = Core.SocialLogin("maria", null, StandInSecret);
            var results = new[] { email, Core.SignInSocial(social.AccessToken), Core.SignInAnonymous(), Core.SignInEmail("known@example.com", password) };
            // This refresh and the two failing calls after it are made for their side effects, so
            // that the file and the log also cover a refresh, a wrong password and a bad token.
            Core.Refresh(email.RefreshToken);
            Code(() => Core.SignInEmail("known@example.com", "wrong-" + password));
            Code(() => Core.Verify(email.IdToken + "x"));

            var secrets = results.SelectMany(r => new[] { r.IdToken, r.RefreshToken }).Append(social.AccessToken).Append(password).ToList();
            var file = File.ReadAllText(StorePath);
            // The text of each result is searched together with the log, so ToString on a
            // SignInResult must not print its tokens either.
            var log = string.Join("\n", ServiceLog.Select(e => e.Message)) + string.Join("\n", results.Select(r => r.ToString()));
            foreach (var secret in secrets)
            {
                Assert.DoesNotContain(secret, file);
                Assert.DoesNotContain(secret, log);
            }
        }

        /// <summary>A store that counts the reads and writes asked of it.</summary>
        private sealed class CountingStore(IServiceStore inner) : IServiceStore
        {
            /// <summary>
            /// A field and not a property, because Interlocked.Increment needs a reference to it.
            /// </summary>
            public int Calls;

            public T Read<T>(Func<IStoreReader, T> read)
            {
                // Counted before the call is passed on, so a read that throws counts too. One call
                // counts as one, however much its callback looks up.
                System.Threading.Interlocked.Increment(ref Calls);
                return inner.Read(read);
            }

            public T Write<T>(Func<IStoreWriter, T> write)
            {
                System.Threading.Interlocked.Increment(ref Calls);
                return inner.Write(write);
            }

            /// <summary>
            /// Disposing the wrapper closes the store it wraps.
            /// </summary>
            public void Dispose() => inner.Dispose();
        }

        [Theory]
        [InlineData(2L)]
        [InlineData(long.MaxValue)]
        [InlineData(0L)]
        [InlineData(-1L)]
        public void ATokenOfAnUnknownKeyGenerationIsRefusedBeforeTheStoreIsAsked(long generation)
        {
            var content = LoadContent();
            // The core is built by hand over the counting wrapper, since the test must see whether
            // Verify touches the store at all.
            var store = new CountingStore(new EmbeddedStore(StorePath, content.Rules));
            using var core = new ServiceCore(store, content, () => Now);
            var session = core.SignInAnonymous();
            // The body repeats the session's own uid and carries an expiry far ahead, so neither
            // of those gives a reason to refuse it; the generation comes from the row.
            var body = System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.UTF8.GetBytes(
                $"{{\"uid\":\"{session.Uid}\",\"anon\":true,\"exp\":9999999999,\"gen\":{generation}}}"));
            // An ID token is a body and a signature joined by a dot. The signature is borrowed
            // from the good token.
            var forged = body + "." + session.IdToken.Split('.')[1];

            // A good token first, so that the key in hand is fresh and only the forged token could make the core look again.
            Assert.Equal(session.Uid, core.Verify(session.IdToken).UserId);
            int before = store.Calls;
            var e = Assert.Throws<ServiceException>(() => core.Verify(forged));
            // The unchanged call count is what this test adds: the refusal came from what the core
            // already held in memory.
            Assert.Equal((ServiceErrors.Unauthenticated, ServiceErrors.BadToken, before), (e.Code, e.Message, store.Calls));
        }

        [Fact]
        public void AnExpiredOrTamperedIdTokenIsRefused()
        {
            var session = Core.SignInAnonymous();
            var caller = Core.Verify(session.IdToken);
            Assert.Equal(session.Uid, caller.UserId);
            Assert.True(caller.IsAnonymous);
            // No token at all is not an error: Verify answers with the Nobody caller. A token that
            // is present but bad throws.
            Assert.Equal(CallerKind.Nobody, Core.Verify(null).Kind);

            var parts = session.IdToken.Split('.');
            var forgedBody = System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.UTF8.GetBytes(
                "{\"uid\":\"someone-else\",\"anon\":false,\"exp\":9999999999}"));
            // In turn: a changed signature, another body under a real signature, a body without a
            // signature, three parts where two belong, and characters outside the Base64Url
            // alphabet. All end in the same code and message.
            foreach (var bad in new[] { session.IdToken + "x", forgedBody + "." + parts[1], parts[0], "a.b.c", "!.!" })
            {
                var e = Assert.Throws<ServiceException>(() => Core.Verify(bad));
                Assert.Equal((ServiceErrors.Unauthenticated, ServiceErrors.BadToken), (e.Code, e.Message));
            }

            // The token is refused at exactly IdTokenSeconds. The code matches that of a bad
            // token, so only the message TokenExpired tells the two apart.
            Now += TimeSpan.FromSeconds(ServiceCore.IdTokenSeconds);
            var expired = Assert.Throws<ServiceException>(() => Core.Verify(session.IdToken));
            Assert.Equal((ServiceErrors.Unauthenticated, ServiceErrors.TokenExpired), (expired.Code, expired.Message));
        }

        [Fact]
        public void ARefreshGivesAWorkingTokenAndSurvivesARestart()
        {
            var session = Core.SignInAnonymous();
            Now += TimeSpan.FromHours(2);
            // From here on the test uses the reopened core, so the refresh token must have been
            // found in what was stored.
            var core = Restart();
            var fresh = core.Refresh(session.RefreshToken);
            Assert.Equal((session.Uid, true), (fresh.Uid, fresh.IsAnonymous));
            Assert.True(core.Verify(fresh.IdToken).IsAnonymous);
            Assert.NotEqual(session.RefreshToken, fresh.RefreshToken);
            // The write is itself the check: it throws unless the new ID token stands for the
            // owner of this record.
            core.WriteJson(core.Verify(fresh.IdToken), $"Users/{session.Uid}/Gold", "1");

            Assert.Equal(ServiceErrors.InvalidCredential, Code(() => core.Refresh("unknown")));
            // Counted from the refresh, two hours after the sign-in, and it lands exactly on the
            // end of the new token's life.
            Now += ServiceCore.RefreshLifetime;
            Assert.Equal(ServiceErrors.InvalidCredential, Code(() => core.Refresh(fresh.RefreshToken)));
        }

        /// <summary>
        /// The store is asked by the token's hash, not by the token. The result is null when there
        /// is no record, for example after a sweep.
        /// </summary>
        private RefreshSession? Session(string refreshToken) => Core.Store.Read(r => r.RefreshSession(ServiceCore.TokenHash(refreshToken)));

        private string Refused(string refreshToken) => Code(() => Core.Refresh(refreshToken));

        [Fact]
        public void ASignInsTokenIsBornLiveInAFamilyOfItsOwnAndARefreshSpendsItForTheNext()
        {
            var first = Core.SignInAnonymous();
            var born = Session(first.RefreshToken)!;
            // A family is named by the hash of the token that began it, so the first record's key
            // and its Family are equal.
            var family = ServiceCore.TokenHash(first.RefreshToken);
            Assert.Equal((family, (DateTimeOffset?)null, false, Now + ServiceCore.RefreshLifetime), (born.Family, born.SpentAt, born.IsRevoked, born.ExpiresAt));
            Assert.NotEqual(family, Session(Core.SignInAnonymous().RefreshToken)!.Family);
            Now += TimeSpan.FromSeconds(10);
            var second = Core.Refresh(first.RefreshToken);
            var spent = Session(first.RefreshToken)!;
            // Spending a token keeps its record, now with the time of the spend and the hash of
            // its successor. It is spent, not revoked, which is what lets a retry be recognised
            // later.
            Assert.Equal((Now, ServiceCore.TokenHash(second.RefreshToken), false), (spent.SpentAt, spent.Successor, spent.IsRevoked));
            var next = Session(second.RefreshToken)!;
            // The successor stays in the family but gets a full lifetime from the refresh: it
            // expires ten seconds later than the first token would.
            Assert.Equal((family, (DateTimeOffset?)null, Now + ServiceCore.RefreshLifetime), (next.Family, next.SpentAt, next.ExpiresAt));
        }

        /// <summary>
        /// 60,000 ms is exactly a minute and still a retry; one millisecond more is not.
        /// </summary>
        [Theory]
        [InlineData(60_000, true)]
        [InlineData(60_001, false)]
        public void ASpentTokenUsedAgainWithinAMinuteIsARetryAndAfterItEndsTheFamily(int milliseconds, bool retry)
        {
            var first = Core.SignInAnonymous();
            var second = Core.Refresh(first.RefreshToken);
            Now += TimeSpan.FromMilliseconds(milliseconds);
            if (!retry)
            {
                // The order matters: presenting the spent token too late is what ends the family.
                // The second token, valid until then and never used, is refused after it.
                Assert.Equal(ServiceErrors.InvalidCredential, Refused(first.RefreshToken));
                Assert.Equal(ServiceErrors.InvalidCredential, Refused(second.RefreshToken));
                return;
            }
            // The retry's successor is the family's one live token; the unused one it replaces is revoked.
            var again = Core.Refresh(first.RefreshToken);
            Assert.Equal(first.Uid, again.Uid);
            Assert.True(Session(second.RefreshToken)!.IsRevoked);
            // Done last, as it spends the token: that it works shows the retry gave a live one.
            Assert.Equal(first.Uid, Core.Refresh(again.RefreshToken).Uid);
        }

        [Theory]
        [InlineData("a second retry past a minute of the spend")]
        [InlineData("a retry once the successor is used")]
        [InlineData("the successor a retry revoked")]
        [InlineData("a sign-out with the spent token")]
        [InlineData("a sign-out with the live token")]
        public void EveryTokenOfTheFamilyEndsWith(string use)
        {
            var first = Core.SignInAnonymous();
            var other = Core.SignInAnonymous();
            var second = Core.Refresh(first.RefreshToken);
            // Tracks the newest token of the family, which would still work if the case below did
            // not end it. The cases that refresh again replace it.
            var live = second.RefreshToken;
            switch (use)
            {
                case "a second retry past a minute of the spend":
                    // The retry at 50 seconds is accepted. The next use comes 70 seconds after the
                    // spend but only 20 after that retry, so its refusal shows that a retry does
                    // not restart the minute.
                    Now += TimeSpan.FromSeconds(50);
                    live = Core.Refresh(first.RefreshToken).RefreshToken;
                    Now += TimeSpan.FromSeconds(20);
                    Assert.Equal(ServiceErrors.InvalidCredential, Refused(first.RefreshToken));
                    break;
                case "a retry once the successor is used":
                    // Refreshing with the second token spends it. The first is then refused
                    // although no time has passed, since its successor has already been used.
                    live = Core.Refresh(second.RefreshToken).RefreshToken;
                    Assert.Equal(ServiceErrors.InvalidCredential, Refused(first.RefreshToken));
                    break;
                case "the successor a retry revoked":
                    // This retry revokes the unused second token and issues another. Presenting
                    // the revoked one afterwards takes the new one down with it.
                    live = Core.Refresh(first.RefreshToken).RefreshToken;
                    Assert.Equal(ServiceErrors.InvalidCredential, Refused(second.RefreshToken));
                    break;
                case "a sign-out with the spent token":
                    // A spent token is still enough to sign out, and the live token after it is
                    // ended too.
                    Core.SignOut(first.RefreshToken);
                    break;
                default:
                    Core.SignOut(second.RefreshToken);
                    break;
            }
            Assert.Equal(ServiceErrors.InvalidCredential, Refused(live));
            // The record is still stored and marked revoked, so the refusal is not down to a
            // missing record.
            Assert.True(Session(live)!.IsRevoked);
            // Another sign-in of the user is another family.
            Assert.Equal(other.Uid, Core.Refresh(other.RefreshToken).Uid);
        }

        [Fact]
        public void ASignOutWithoutAKnownTokenChangesNothing()
        {
            var session = Core.SignInAnonymous();
            // Null, empty and unknown tokens return quietly, without an exception.
            foreach (var token in new[] { null, "", "never-issued" }) Core.SignOut(token);
            Assert.Equal(session.Uid, Core.Refresh(session.RefreshToken).Uid);
        }

        [Fact]
        public void ExpiredTokensAndStaleBackoffAreDroppedAtTheFirstOperationThenHourly()
        {
            var start = Now;
            var old = Core.SignInAnonymous();
            Now = start.AddMinutes(30);
            var later = Core.CreateEmailUser("known@example.com", "secret1");
            Code(() => Core.SignInEmail("known@example.com", "wrong-one"));
            // Gives the time of the stored failure as text, or null if there is no record, so that
            // it can be compared for both presence and change.
            string? Backoff() => Core.Store.Read(r => r.Backoff("known@example.com"))?.At.ToString("O", System.Globalization.CultureInfo.InvariantCulture);

            // The old token expired one second ago. The later one, made 30 minutes after it, has
            // 29 minutes and 59 seconds left.
            Now = start + ServiceCore.RefreshLifetime + TimeSpan.FromSeconds(1);
            // An ordinary read by another user is enough to run the sweep; nothing calls it
            // directly.
            Core.Read(Alice, "Users/alice");
            var swept = Now;
            // One sweep removed the expired token and the stale failure but left the token that is
            // still valid.
            Assert.Equal((false, true, null), (Session(old.RefreshToken) is not null, Session(later.RefreshToken) is not null, Backoff()));
            Assert.Contains((ServiceLogKind.Log, "1 expired refresh tokens dropped."), ServiceLog);

            // The later token expires within the hour; it stays until the next sweep, a failure newer than the longest wait past it.
            Now = swept.AddMinutes(50);
            Code(() => Core.SignInEmail("known@example.com", "wrong-one"));
            var failed = Backoff();
            // One second short of the sweep interval. The later token has expired by now, yet its
            // record is still there because no sweep has run.
            Now = swept + ServiceCore.RefreshSweepEvery - TimeSpan.FromSeconds(1);
            Core.Read(Alice, "Users/alice");
            Assert.NotNull(Session(later.RefreshToken));
            Now = swept + ServiceCore.RefreshSweepEvery;
            Core.Read(Alice, "Users/alice");
            // At exactly the interval the read sweeps again: the token goes, while the recent
            // failure stays with its time unchanged.
            Assert.Equal((false, failed), (Session(later.RefreshToken) is not null, Backoff()));
        }

        [Theory]
        [InlineData(-1, true)]
        [InlineData(600, false)]
        public void ATokenPastItsSixtyDaysIsRefusedBeforeASweepDropsIt(int seconds, bool honoured)
        {
            var born = Now;
            var session = Core.SignInAnonymous();
            // A call a minute before the 60 days end runs the sweep, which leaves the token; the next is an hour later.
            Now = born + ServiceCore.RefreshLifetime - TimeSpan.FromMinutes(1);
            // Sets the time of the last sweep to a minute before the expiry. Even the row 600
            // seconds past it is then only 11 minutes after a sweep, so none runs in between.
            Core.Read(Alice, "Users/alice");
            Now = born + ServiceCore.RefreshLifetime + TimeSpan.FromSeconds(seconds);
            // The record exists in both rows, so the refusal must come from comparing the expiry
            // with the clock and not from a failed lookup.
            Assert.NotNull(Session(session.RefreshToken));
            if (honoured) Assert.Equal(session.Uid, Core.Refresh(session.RefreshToken).Uid);
            else Assert.Equal(ServiceErrors.InvalidCredential, Refused(session.RefreshToken));
        }

        [Fact]
        public void AnEmailUsersTokensAreNotAnonymous()
        {
            var session = Core.CreateEmailUser("known@example.com", "secret1");
            Assert.False(Core.Verify(session.IdToken).IsAnonymous);
            // The new ID token is made from what is stored, so whether the user is anonymous must
            // carry over the refresh.
            var fresh = Core.Refresh(session.RefreshToken);
            Assert.False(fresh.IsAnonymous);
            Assert.False(Core.Verify(fresh.IdToken).IsAnonymous);
        }

        [Fact]
        public void ARefreshWhoseUserIsGoneIsAnInvalidCredential()
        {
            var session = Core.SignInAnonymous();
            // The store is closed before its file is edited by hand; the edited file is then read
            // by Restart.
            Core.Dispose();
            var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(StorePath))!;
            // Remove returns false if the key is absent, so this also proves that the user was in
            // the file under its uid. The refresh record is left in place without its user.
            Assert.True(file["users"]!.AsObject().Remove(session.Uid));
            File.WriteAllText(StorePath, file.ToJsonString());

            Assert.Equal(ServiceErrors.InvalidCredential, Code(() => Restart().Refresh(session.RefreshToken)));
        }

        [Fact]
        public void AResetDropsUsersAndSessionsAndEveryEarlierToken()
        {
            var session = Core.SignInAnonymous();
            Core.CreateEmailUser("known@example.com", "secret1");
            // Arms a fault for writes, to see that the reset clears waiting faults along with the
            // data.
            Core.Faults.Set(FaultKind.Write, new FaultRule { ErrorCode = ServiceErrors.Internal });
            Core.Admin.Reset();

            // Take would hand out the armed rule, so null means the reset removed it.
            Assert.Null(Core.Faults.Take(FaultKind.Write));

            // The clock has not moved, so the ID token is refused because of the reset and not
            // because of its age.
            Assert.Equal(ServiceErrors.Unauthenticated, Code(() => Core.Verify(session.IdToken)));
            Assert.Equal(ServiceErrors.InvalidCredential, Code(() => Core.Refresh(session.RefreshToken)));
            Assert.Empty(Core.SignInMethods("known@example.com"));
            Assert.Null(Core.Admin.Read("UserLeagues/" + session.Uid));
            // The leaderboards are there after the reset, while the user's leagues are gone: a
            // reset returns to the seed and not to an empty tree.
            Assert.NotNull(Core.Admin.Read("LeaderBoards/Gold"));
        }

        [Fact]
        public void ANewUserFindsItsSeededLeagueIdAndItsSixLeagues()
        {
            var session = Core.SignInAnonymous();
            var me = Core.Verify(session.IdToken);

            Assert.Equal("Bronze", Core.Read(me, $"UsersRemote/{session.Uid}/UserLeague")!.StringValue);
            var leagues = Core.Read(me, $"UserLeagues/{session.Uid}")!;
            // The sequences are compared in order, so this also checks that children come sorted
            // by key.
            Assert.Equal(new[] { "Bronze", "Diamond", "Gold", "Platinum", "Silver", "Supernova" }, leagues.Children.Select(c => c.Key));
            foreach (var (id, league) in leagues.Children)
            {
                Assert.Equal(id, league.Child("Id")!.StringValue);
                Assert.Equal(id.ToLowerInvariant() + "_league", league.Child("Name")!.StringValue);
                var members = league.Child("Users")!;
                Assert.True(members.IsArray);
                // Twenty members including the user, who appears exactly once, as the next check
                // shows; the other nineteen have different Ids.
                Assert.Equal(20, members.ChildCount);
                Assert.Single(members.Children, m => m.Value.Child("Id")!.StringValue == session.Uid);
            }
            // The player's own entry is writable; a bot's is not.
            var mine = leagues.Child("Bronze")!.Child("Users")!.Children.First(m => m.Value.Child("Id")!.StringValue == session.Uid).Key;
            Core.WriteJson(me, $"UserLeagues/{session.Uid}/Bronze/Users/{mine}/Score", "12");
            // Another new user gets leagues of its own beside the first one's.
            Assert.NotNull(Core.Read(me, $"UserLeagues/{Core.SignInAnonymous().Uid}/Gold"));
            // The 12 is still there after a second user's leagues were seeded, so seeding one user
            // does not overwrite another.
            Assert.Equal(12, Core.Read(me, $"UserLeagues/{session.Uid}/Bronze/Users/{mine}/Score")!.IntegerValue);
        }

        [Fact]
        public void RemoteConfigurationAnswersTheFilesEntriesToTheGameOnly()
        {
            var appId = Core.Content.Identity.AppId;
            // Sorted by key before comparing, so the test does not depend on the order in which
            // the entries come.
            Assert.Equal(new[] { ("baner_enabled", "true"), ("facebooklogin_enabled", "true"), ("level_ads_skip_delay", "600") },
                Core.Config(appId).Select(p => (p.Key, p.Value)).OrderBy(p => p.Key));
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.Config("another-app")));

            // Setting the configuration replaces the whole set and does not merge: one entry goes
            // in, and one is all that remains of three.
            Core.Admin.SetConfig(new System.Collections.Generic.Dictionary<string, string> { ["baner_enabled"] = "false" });
            Assert.Equal("false", Core.Config(appId)["baner_enabled"]);
            Assert.Single(Core.Config(appId));
            Core.Admin.Reset();
            // The reset also drops the administrator's configuration, bringing back the three
            // entries checked at the start.
            Assert.Equal(3, Core.Config(appId).Count);
        }
    }
}
