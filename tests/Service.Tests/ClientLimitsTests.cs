using System;
using System.Collections.Generic;
using System.Linq;
using Service;
using Xunit;

namespace Service.Tests
{
    /// <summary>What one client address may ask of the core: its sign-ups, its address look-ups and its failed sign-ins.</summary>
    public sealed class ClientLimitsTests : ServiceTest
    {
        private const string Client = "198.51.100.1";
        private static ServiceException Refused(Action action) => Assert.Throws<ServiceException>(action);

        private int m_made;

        /// <summary>Makes one new account of <paramref name="kind"/> from <paramref name="client"/>.</summary>
        private void SignUp(string kind, string? client)
        {
            int n = ++m_made;
            _ = kind switch
            {
                "anonymous" => Core.SignInAnonymous(client),
                "e-mail" => Core.CreateEmailUser($"new{n}@example.com", "secret1", client),
                _ => Core.SignInSocial(Core.SocialLogin($"player{n}", null, StandInSecret).AccessToken, client),
            };
        }

        [Theory]
        [InlineData("anonymous")]
        [InlineData("e-mail")]
        [InlineData("social")]
        public void EachKindOfSignUpTakesOfTheAddresssBurstThenOneEverySixSeconds(string kind)
        {
            var known = Core.SignInSocial(Core.SocialLogin("known", null, StandInSecret).AccessToken, Client);
            int burst = Core.Content.Limits.SignUpBurst;
            for (int i = 2; i < burst; i++) SignUp("anonymous", Client);
            SignUp(kind, Client);
            var refused = Refused(() => SignUp(kind, Client));
            Assert.Equal((ServiceErrors.TooManyRequests, TimeSpan.FromSeconds(6)), (refused.Code, refused.RetryAfter));
            Assert.Equal("Too many new accounts from this address; try again in 6 s.", refused.Message);
            // Another address and an in-process caller are not held by it; an account already made signs in as ever.
            SignUp(kind, "198.51.100.2");
            SignUp(kind, null);
            Assert.Equal(known.Uid, Core.SignInSocial(Core.SocialLogin("known", null, StandInSecret).AccessToken, Client).Uid);
            Now += TimeSpan.FromSeconds(6);
            SignUp(kind, Client);
            Assert.Equal(ServiceErrors.TooManyRequests, Refused(() => SignUp(kind, Client)).Code);
        }

        [Fact]
        public void WhatOneAddressIsRefusedTakesNothingOfTheServicesCeiling()
        {
            LimitsJson = """{"signUpBurst":2,"serviceSignUpsPerMinute":5}""";
            string Answer(string client) => Record.Exception(() => Core.SignInAnonymous(client)) is ServiceException e
                ? e.Message.Contains("on this service", StringComparison.Ordinal) ? "service" : "address"
                : "made";
            var answers = new[] { ("198.51.100.1", 6), ("198.51.100.2", 2), ("198.51.100.3", 2), ("198.51.100.4", 1) }
                .SelectMany(c => Enumerable.Range(0, c.Item2).Select(_ => Answer(c.Item1))).ToList();
            // Of the ceiling's five, each address's second account leaves the newcomers' share, which the next address takes.
            var expected = new[] { "made", "made", "address", "address", "address", "address", "made", "service", "made", "service", "made" };
            Assert.Equal(string.Join(' ', expected), string.Join(' ', answers));
        }

        [Fact]
        public void AFloodFromOneNetworkLeavesNewcomersTheirShareOfTheCeiling()
        {
            LimitsJson = """{"serviceSignUpsPerMinute":40}""";
            // 64 /64s of one /48, each within its own burst: the network's first account is a newcomer's, the rest stop
            // where a quarter of the ceiling's 40 is left.
            int flood = 0;
            for (int n = 0; n < 64; n++)
                for (int i = 0; i < 20; i++)
                    if (Record.Exception(() => Core.SignInAnonymous($"2001:db8:aa:{n:x}::/64")) is null) flood++;
            Assert.Equal(30, flood);
            // Newcomers from other networks (IPv4 addresses, other /48s) take the share to the last account.
            for (int n = 0; n < 10; n++) Core.SignInAnonymous(n % 2 == 0 ? $"198.51.100.{n}" : $"2001:db8:{n:x}::/64");
            Assert.Contains("on this service", Refused(() => Core.SignInAnonymous("203.0.113.1")).Message);
            // Three seconds on, two accounts are in the bucket: none for a network that made one within the hour, which
            // waits until the share and one more are, and one for a newcomer.
            Now += TimeSpan.FromSeconds(3);
            var known = Refused(() => Core.SignInAnonymous("2001:db8:aa:ffff::/64"));
            Assert.Equal(("Too many new accounts on this service; try again in 14 s.", TimeSpan.FromSeconds(14)), (known.Message, known.RetryAfter));
            Assert.Contains("on this service", Refused(() => Core.SignInAnonymous("198.51.100.0")).Message);
            Core.SignInAnonymous("203.0.113.1");
        }

        [Fact]
        public void AddressLookUpsHaveABucketOfTheirOwn()
        {
            int burst = Core.Content.Limits.SignUpBurst;
            for (int i = 0; i < burst; i++) Core.SignInAnonymous(Client);
            // The sign-ups spent take nothing of the look-ups, nor the look-ups of the sign-ups.
            for (int i = 0; i < burst; i++) Assert.Empty(Core.SignInMethods("nobody@example.com", Client));
            var refused = Refused(() => Core.SignInMethods("nobody@example.com", Client));
            Assert.Equal((ServiceErrors.TooManyRequests, "Too many address look-ups from this address; try again in 6 s."), (refused.Code, refused.Message));
            Assert.Empty(Core.SignInMethods("nobody@example.com", "198.51.100.2"));
            Assert.Empty(Core.SignInMethods("nobody@example.com"));
        }

        [Theory]
        [InlineData("""{"signUpBurst":1}""", "from this address")]
        [InlineData("""{"serviceSignUpsPerMinute":1.5}""", "on this service")]
        public void ALimitsFileWithABurstOfOneMakesOneAccountAndRefusesTheNext(string limits, string refusal)
        {
            LimitsJson = limits;
            Core.SignInAnonymous(Client);
            Assert.Contains(refusal, Refused(() => Core.SignInAnonymous(Client)).Message);
        }

        [Fact]
        public void AResetStartsEveryLimitAnew()
        {
            LimitsJson = """{"signUpBurst":2,"serviceSignUpsPerMinute":3}""";
            var record = $$"""{"Big":"{{new string('b', 1_000_000)}}","n":0}""";
            // The clock stands still, so nothing tops up: the address's two accounts and another's take the ceiling's
            // three, and a large record's first copy takes its budget into debt.
            void Burst()
            {
                SignUp("anonymous", Client);
                SignUp("e-mail", Client);
                SignUp("anonymous", "198.51.100.2");
                for (int i = 0; i < 2; i++) Assert.Empty(Core.SignInMethods("nobody@example.com", Client));
                Core.WriteJson(Alice, "Users/alice", record);
                Core.WriteJson(Alice, "Users/alice/n", "1");
                Assert.Single(Core.Admin.Versions("Users/alice"));
            }

            Burst();
            for (int i = 0; i < PasswordBackoff.AddressFailures; i++)
                Assert.Equal(ServiceErrors.InvalidCredential, Refused(() => Core.SignInEmail($"nobody{i}@example.com", "wrong1", Client)).Code);
            Assert.Contains("on this service", Refused(() => SignUp("anonymous", "198.51.100.3")).Message);
            Assert.Contains("from this address", Refused(() => SignUp("anonymous", Client)).Message);
            Assert.Equal(ServiceErrors.TooManyRequests, Refused(() => Core.SignInMethods("nobody@example.com", Client)).Code);
            Assert.Equal(ServiceErrors.TooManyAttempts, Refused(() => Core.SignInEmail("nobody0@example.com", "wrong1", Client)).Code);
            Core.WriteJson(Alice, "Users/alice/n", "2");
            Assert.Equal(0, Core.Admin.Versions("Users/alice")[0].Value.Child("n")!.IntegerValue);

            // After a reset, at the same instant, each has its whole burst again.
            Core.Admin.Reset();
            Burst();
            Assert.Equal(ServiceErrors.InvalidCredential, Refused(() => Core.SignInEmail("nobody0@example.com", "wrong1", Client)).Code);
        }

        [Fact]
        public void ABucketTopsUpToItsBurstAndNoFurther()
        {
            var limiter = new RateLimiter(3, 60);
            var t = Now;
            int Takes(DateTimeOffset at)
            {
                int n = 0;
                while (Record.Exception(() => limiter.Take("a", at, "tries")) is null) n++;
                return n;
            }
            Assert.Equal(3, Takes(t));
            var wait = Refused(() => limiter.Take("a", t.AddSeconds(0.5), "tries"));
            Assert.Equal((TimeSpan.FromSeconds(1), "Too many tries from this address; try again in 1 s."), (wait.RetryAfter, wait.Message));
            Assert.Equal(1, Takes(t.AddSeconds(1.5)));
            Assert.Equal(3, Takes(t.AddHours(1)));
            // A clock that steps back gives nothing.
            Assert.Equal(0, Takes(t));
            limiter.Clear();
            Assert.Equal(3, Takes(t));
        }

        [Fact]
        public void AFloodOfNewAddressesDropsTheFullBucketsFirst()
        {
            var limiter = new RateLimiter(2, 1);
            var t = Now;
            limiter.Take("hot", t, "tries");
            limiter.Take("hot", t, "tries");
            for (int i = 1; i < RateLimiter.MaxKeys; i++) limiter.Take("flood" + i, t, "tries");
            // A minute on, every flooding bucket is full again and the drained one holds one token: the table is full,
            // and the next new address makes room by dropping the full ones, so the drained bucket keeps its count.
            t = t.AddMinutes(1);
            limiter.Take("new", t, "tries");
            limiter.Take("hot", t, "tries");
            Assert.Equal(ServiceErrors.TooManyRequests, Refused(() => limiter.Take("hot", t, "tries")).Code);
        }

        [Fact]
        public void ATableOfBucketsAllInUseLetsThemAllGo()
        {
            var limiter = new RateLimiter(2, 1);
            limiter.Take("hot", Now, "tries");
            limiter.Take("hot", Now, "tries");
            for (int i = 1; i < RateLimiter.MaxKeys; i++) limiter.Take("flood" + i, Now, "tries");
            // No bucket is full, so the next new address empties the table: the drained one starts at its burst again.
            limiter.Take("new", Now, "tries");
            limiter.Take("hot", Now, "tries");
            limiter.Take("hot", Now, "tries");
            Assert.Equal(ServiceErrors.TooManyRequests, Refused(() => limiter.Take("hot", Now, "tries")).Code);
        }

        [Fact]
        public void AnAccountWaitsAfterFiveFailuresInARowDoublingUpToFifteenMinutes()
        {
            AccountBackoff? account = null;
            var waits = new List<double>();
            // Past 31 doublings a second shifted would turn negative, then wrap to one: the wait stays at its most.
            for (int i = 0; i < 40; i++)
            {
                account = PasswordBackoff.NextFailure(account, Now);
                waits.Add((account.Until - Now).TotalSeconds);
            }
            Assert.Equal(new double[] { 0, 0, 0, 0, 1, 2, 4, 8, 16, 32, 64, 128, 256, 512 }.Concat(Enumerable.Repeat(900.0, 26)), waits);
            Assert.Equal(40, account!.Failures);
            var refused = Refused(() => PasswordBackoff.CheckAccount(account, Now.AddSeconds(899.5)));
            Assert.Equal((ServiceErrors.TooManyAttempts, TimeSpan.FromSeconds(1)), (refused.Code, refused.RetryAfter));
            PasswordBackoff.CheckAccount(account, Now.AddSeconds(900));
            PasswordBackoff.CheckAccount(null, Now);
        }

        [Fact]
        public void AnAccountsFailuresCountWhateverTheAddressAndASuccessClearsThem()
        {
            Core.CreateEmailUser("known@example.com", "secret1");
            string Attempt(string password, int n) => (Record.Exception(() => Core.SignInEmail("known@example.com", password, $"198.51.100.{n}")) as ServiceException)?.Code ?? "ok";
            for (int i = 0; i < PasswordBackoff.AccountFailures - 1; i++) Assert.Equal(ServiceErrors.InvalidCredential, Attempt("wrong1", i));
            Assert.Equal("ok", Attempt("secret1", 10));
            var answers = Enumerable.Range(20, PasswordBackoff.AccountFailures + 1).Select(n => Attempt("wrong1", n)).ToList();
            Assert.Equal(Enumerable.Repeat(ServiceErrors.InvalidCredential, PasswordBackoff.AccountFailures).Append(ServiceErrors.TooManyAttempts), answers);
            // The wait holds the right password too, and another account not at all.
            Assert.Equal(ServiceErrors.TooManyAttempts, Attempt("secret1", 30));
            Core.CreateEmailUser("other@example.com", "secret1");
            Core.SignInEmail("other@example.com", "secret1", "198.51.100.31");
            Now += TimeSpan.FromSeconds(1);
            Assert.Equal("ok", Attempt("secret1", 32));
            Assert.Null(Core.Store.Read(r => r.Backoff("known@example.com")));
        }

        /// <summary>
        /// Guesses that begin while the right password is judged come after it in a row: its success clears the failures
        /// before it, whatever their number, and the guesses begun meanwhile still count, so the account is judged
        /// <see cref="PasswordBackoff.AccountFailures"/> guesses after the success and no more. Where a wait ran out
        /// meanwhile and the guesses went past the limit, the account waits as the last of them would start it.
        /// </summary>
        [Theory]
        [InlineData(0, false)]
        [InlineData(3, false)]
        [InlineData(0, true)]
        public void GuessesBegunWhileTheRightPasswordIsJudgedCountAfterItsSuccess(int before, bool waitRunsOut)
        {
            Core.CreateEmailUser("known@example.com", "secret1");
            string Guess() => (Record.Exception(() => Core.SignInEmail("known@example.com", "wrong1")) as ServiceException)?.Code ?? "ok";
            // Twice the limit is past any count right or wrong: an account that never waits stops there.
            int GuessUntilRefused()
            {
                int judged = 0;
                while (judged < 2 * PasswordBackoff.AccountFailures && Guess() == ServiceErrors.InvalidCredential) judged++;
                return judged;
            }
            for (int i = 0; i < before; i++) Assert.Equal(ServiceErrors.InvalidCredential, Guess());
            int meanwhile = -1;
            Core.AfterPasswordJudged = right =>
            {
                Core.AfterPasswordJudged = null;
                Assert.True(right);
                meanwhile = GuessUntilRefused();
                if (!waitRunsOut) return;
                Now += TimeSpan.FromSeconds(1);
                meanwhile += GuessUntilRefused();
            };
            Core.SignInEmail("known@example.com", "secret1");
            // The success open counts as a failure, so fewer guesses fit in meanwhile than after it, short of the limit.
            Assert.Equal(PasswordBackoff.AccountFailures - before - (waitRunsOut ? 0 : 1), meanwhile);
            int after = GuessUntilRefused();
            Assert.Equal(PasswordBackoff.AccountFailures, meanwhile + after);
            Assert.Equal(TimeSpan.FromSeconds(1), Refused(() => Core.SignInEmail("known@example.com", "secret1")).RetryAfter);
        }

        [Fact]
        public void AnAddressesRightSignInsAreNoFailuresOfIt()
        {
            Core.CreateEmailUser("known@example.com", "secret1");
            // Wrong sign-ins, each to an account of its own, take the address to one failure short of its wait.
            for (int i = 1; i < PasswordBackoff.AddressFailures; i++)
                Assert.Equal(ServiceErrors.InvalidCredential, Refused(() => Core.SignInEmail($"nobody{i}@example.com", "wrong1", Client)).Code);
            for (int i = 0; i < 3; i++) Core.SignInEmail("known@example.com", "secret1", Client);
            Assert.Equal(ServiceErrors.InvalidCredential, Refused(() => Core.SignInEmail("nobody0@example.com", "wrong1", Client)).Code);
            Assert.Equal(ServiceErrors.TooManyAttempts, Refused(() => Core.SignInEmail("known@example.com", "secret1", Client)).Code);
        }

        [Theory]
        [InlineData(599, true)]
        [InlineData(600, false)]
        public void AnAddressesFailuresCountForTenMinutes(int seconds, bool waits)
        {
            var backoff = new PasswordBackoff();
            for (int i = 1; i < PasswordBackoff.AddressFailures; i++) Fail(backoff, Now);
            Fail(backoff, Now.AddSeconds(seconds));
            var next = Record.Exception(() => backoff.Begin(Client, Now.AddSeconds(seconds))) as ServiceException;
            Assert.Equal(waits ? ServiceErrors.TooManyAttempts : null, next?.Code);
        }

        /// <summary>
        /// Attempts open at once count as failures: past the limit one may be open, and the next is told the wait a
        /// failure would start; once the failures are ten minutes old the address opens as many as a fresh one.
        /// </summary>
        [Fact]
        public void AnAddressOpensAsManyAttemptsAtOnceAsItsFailuresInTheWindowLeave()
        {
            var backoff = new PasswordBackoff();
            for (int i = 0; i < PasswordBackoff.AddressFailures; i++) Fail(backoff, Now);
            var waited = Now.AddSeconds(1);
            backoff.Begin(Client, waited);
            Assert.Equal(TimeSpan.FromSeconds(2), Refused(() => backoff.Begin(Client, waited)).RetryAfter);
            backoff.End(Client, failed: false, waited);

            var later = Now + PasswordBackoff.AddressWindow;
            for (int i = 0; i < PasswordBackoff.AddressFailures; i++) backoff.Begin(Client, later);
            var refused = Refused(() => backoff.Begin(Client, later));
            Assert.Equal((ServiceErrors.TooManyAttempts, TimeSpan.FromSeconds(1)), (refused.Code, refused.RetryAfter));
        }

        private static void Fail(PasswordBackoff backoff, DateTimeOffset at)
        {
            backoff.Begin(Client, at);
            backoff.End(Client, failed: true, at);
        }

        /// <summary>
        /// An attempt judged wrong counts as a failure in the step that ends it: an attempt begun the moment the first is
        /// let go is judged as the next in a row, short of the limit (the twentieth failure starts a second's wait) and
        /// past it (the next doubles it). One judged right leaves the way open.
        /// </summary>
        [Theory]
        [InlineData(PasswordBackoff.AddressFailures - 1, 0, true, 1)]
        [InlineData(PasswordBackoff.AddressFailures, 1, true, 2)]
        [InlineData(PasswordBackoff.AddressFailures - 1, 0, false, 0)]
        public void AnAttemptBegunAsAnotherEndsSeesItsFailure(int failures, int seconds, bool failed, int wait)
        {
            var backoff = new PasswordBackoff();
            for (int i = 0; i < failures; i++) Fail(backoff, Now);
            var at = Now.AddSeconds(seconds);
            backoff.Begin(Client, at);
            ServiceException? next = null;
            backoff.AfterEnd = address =>
            {
                backoff.AfterEnd = null;
                next = Record.Exception(() => backoff.Begin(address, at)) as ServiceException;
            };
            backoff.End(Client, failed, at);
            Assert.Equal(wait > 0 ? ServiceErrors.TooManyAttempts : null, next?.Code);
            Assert.Equal(wait, next?.RetryAfter?.TotalSeconds ?? 0);
        }

        /// <summary>
        /// A full table makes room by dropping quiet addresses only: not one whose last failure is ten minutes old but whose
        /// wait runs on (the 30th failure at once waits the most, 15 minutes), nor one with attempts open and no failure yet.
        /// </summary>
        [Theory]
        [InlineData("waiting", 300)]
        [InlineData("attempts open", 1)]
        public void AFullTableKeepsAnAddressThatWaitsOrHasAnAttemptOpen(string state, int wait)
        {
            const int size = 8;
            var backoff = new PasswordBackoff(size);
            var at = Now;
            if (state == "waiting")
            {
                for (int i = 0; i < PasswordBackoff.AddressFailures + 10; i++) backoff.End(Client, failed: true, Now);
                at = Now + PasswordBackoff.AddressWindow;
            }
            else
            {
                for (int i = 0; i < PasswordBackoff.AddressFailures; i++) backoff.Begin(Client, Now);
            }
            // Quiet addresses fill the table; the next new one makes room.
            for (int i = 1; i < size; i++)
            {
                backoff.Begin("quiet" + i, at);
                backoff.End("quiet" + i, failed: false, at);
            }
            backoff.Begin("new", at);
            var refused = Refused(() => backoff.Begin(Client, at));
            Assert.Equal((ServiceErrors.TooManyAttempts, TimeSpan.FromSeconds(wait)), (refused.Code, refused.RetryAfter));
        }

        [Fact]
        public void AnAddressesWaitsStartAnewFromOneSecondAfterTenQuietMinutes()
        {
            var backoff = new PasswordBackoff();
            var t = Now;
            for (int i = 0; i < PasswordBackoff.AddressFailures; i++) Fail(backoff, t);
            foreach (var wait in new[] { 1, 2, 4 })
            {
                Assert.Equal(TimeSpan.FromSeconds(wait), Refused(() => backoff.Begin(Client, t)).RetryAfter);
                t = t.AddSeconds(wait);
                Fail(backoff, t);
            }
            t = t.AddMinutes(10);
            for (int i = 0; i < PasswordBackoff.AddressFailures; i++) Fail(backoff, t);
            Assert.Equal(TimeSpan.FromSeconds(1), Refused(() => backoff.Begin(Client, t)).RetryAfter);
        }

        [Fact]
        public void AFloodOfAddressesDropsTheQuietWindowsFirstAndAllWhenNoneIsQuiet()
        {
            var backoff = new PasswordBackoff();
            void Flood(DateTimeOffset at)
            {
                for (int i = 1; i < RateLimiter.MaxKeys; i++) backoff.End("flood" + i, failed: true, at);
            }

            // The flood's failures are ten minutes old and the client's five when a new address comes: the flood's
            // windows are quiet and go, the client's counts on, so its next failure starts a wait.
            Flood(Now);
            var later = Now + PasswordBackoff.AddressWindow;
            for (int i = 0; i < PasswordBackoff.AddressFailures; i++) Fail(backoff, later - PasswordBackoff.AddressWindow / 2);
            backoff.Begin("new", later);
            Fail(backoff, later);
            Assert.Equal(ServiceErrors.TooManyAttempts, Refused(() => backoff.Begin(Client, later)).Code);

            // A flood whose failures are all recent leaves nothing quiet: the next new address empties the table.
            Flood(later);
            backoff.Begin("newer", later);
            backoff.Begin(Client, later);
        }

        [Fact]
        public void AttemptsAtOnceCountAsFailuresUntilTheyEnd()
        {
            var backoff = new PasswordBackoff();
            for (int i = 0; i < PasswordBackoff.AddressFailures; i++) backoff.Begin(Client, Now);
            Assert.Equal(ServiceErrors.TooManyAttempts, Refused(() => backoff.Begin(Client, Now)).Code);
            // One judged right takes its count back; another address and an in-process caller are not held.
            backoff.End(Client, failed: false, Now);
            backoff.Begin(Client, Now);
            backoff.Begin("198.51.100.2", Now);
            backoff.Begin(null, Now);
            // Past the limit, where each failure starts a wait, one attempt at a time.
            for (int i = 0; i < PasswordBackoff.AddressFailures; i++) backoff.End(Client, failed: true, Now);
            var after = Now.AddSeconds(1);
            backoff.Begin(Client, after);
            Assert.Equal(ServiceErrors.TooManyAttempts, Refused(() => backoff.Begin(Client, after)).Code);
            backoff.End(Client, failed: false, after);
            backoff.Begin(Client, after);
        }
    }
}
