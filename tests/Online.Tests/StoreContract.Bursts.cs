using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Service;
using Stage;
using Xunit;

namespace Online.Tests
{
    /// <summary>The core over each store, met by many requests at once: a limit holds as it does for the same requests in a row.</summary>
    public abstract partial class StoreContract
    {
        public static TheoryData<string> Bursts => new()
        {
            "sixteen refreshes of one token",
            "64 guesses at one account",
            "64 guesses from one address",
            "64 strangers' guesses beside the owner",
        };

        [SkippableTheory]
        [MemberData(nameof(Bursts))]
        public void TheCoreOverTheStoreHoldsUnderABurst(string burst)
        {
            var content = ServiceContent.Load(Path.Combine(AppInfo.ContentRoot, "online"));
            using var core = new ServiceCore(Open(), content, () => s_now, (_, _) => { });
            switch (burst)
            {
                case "sixteen refreshes of one token": Refreshes(core); break;
                case "64 guesses at one account": Guesses(core, n => "me@example.com", PasswordBackoff.AccountFailures); break;
                case "64 guesses from one address": Guesses(core, n => $"nobody{n}@example.com", PasswordBackoff.AddressFailures); break;
                default: Owner(core); break;
            }
        }

        /// <summary>Runs <paramref name="work"/> on <paramref name="count"/> threads let go together: each one's answer, or its refusal's code.</summary>
        private static List<(T? Answer, string? Code)> AtOnce<T>(int count, Func<int, T> work)
        {
            var answers = new (T?, string?)[count];
            using var go = new ManualResetEventSlim();
            var threads = Enumerable.Range(0, count).Select(n => new Thread(() =>
            {
                go.Wait();
                try
                {
                    answers[n] = (work(n), null);
                }
                catch (ServiceException e)
                {
                    answers[n] = (default, e.Code);
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            go.Set();
            threads.ForEach(t => t.Join());
            return answers.ToList();
        }

        private static void Refreshes(ServiceCore core)
        {
            var session = core.SignInAnonymous();
            var answers = AtOnce(16, _ => core.Refresh(session.RefreshToken));
            // One refresh rotates; each other one is a use of a spent token, here within the retry grace: the family
            // never forks, and exactly one token of it stays usable.
            Assert.All(answers, a => Assert.Equal((session.Uid, (string?)null), (a.Answer?.Uid, a.Code)));
            var tokens = answers.Select(a => a.Answer!.RefreshToken).ToList();
            var usable = tokens.Where(t => core.Store.Read(r => r.RefreshSession(ServiceCore.TokenHash(t)))!.SpentAt is null).ToList();
            Assert.Single(usable);
            var next = core.Refresh(usable[0]);
            // Another token of the burst used is someone else's: the family ends, the one that rotated on with it.
            Assert.Equal(ServiceErrors.InvalidCredential, Assert.Throws<ServiceException>(() => core.Refresh(tokens.First(t => t != usable[0]))).Code);
            Assert.Equal(ServiceErrors.InvalidCredential, Assert.Throws<ServiceException>(() => core.Refresh(next.RefreshToken)).Code);
        }

        /// <summary>
        /// Strangers guess at an account from 64 addresses while its owner signs in from where it made the account: the
        /// strangers are judged as in a row, the owner whatever their count; then a stranger's right password waits, and
        /// the owner's own failures make it wait as they always did.
        /// </summary>
        private static void Owner(ServiceCore core)
        {
            const string Home = "203.0.113.7";
            var uid = core.CreateEmailUser("me@example.com", "right-one", Home).Uid;
            var answers = AtOnce(65, n => n == 64 ? core.SignInEmail("me@example.com", "right-one", Home) : core.SignInEmail("me@example.com", "wrong-one", $"198.51.100.{n}"));
            Assert.Equal((uid, (string?)null), (answers[64].Answer?.Uid, answers[64].Code));
            Assert.Equal(PasswordBackoff.AccountFailures, answers.Count(a => a.Code == ServiceErrors.InvalidCredential));
            Assert.Equal(64 - PasswordBackoff.AccountFailures, answers.Count(a => a.Code == ServiceErrors.TooManyAttempts));
            Assert.Equal(ServiceErrors.TooManyAttempts, Assert.Throws<ServiceException>(() => core.SignInEmail("me@example.com", "right-one", "198.51.100.200")).Code);
            for (int i = 0; i < PasswordBackoff.AccountFailures; i++)
                Assert.Equal(ServiceErrors.InvalidCredential, Assert.Throws<ServiceException>(() => core.SignInEmail("me@example.com", "wrong-one", Home)).Code);
            Assert.Equal(ServiceErrors.TooManyAttempts, Assert.Throws<ServiceException>(() => core.SignInEmail("me@example.com", "right-one", Home)).Code);
        }

        private static void Guesses(ServiceCore core, Func<int, string> account, int judged)
        {
            core.CreateEmailUser("me@example.com", "right-one");
            var answers = AtOnce(64, n => core.SignInEmail(account(n), "wrong-one", "198.51.100.7"));
            // The guesses in a row would have these answers: the limit's worth judged, the rest refused unjudged.
            Assert.Equal(judged, answers.Count(a => a.Code == ServiceErrors.InvalidCredential));
            Assert.Equal(64 - judged, answers.Count(a => a.Code == ServiceErrors.TooManyAttempts));
        }
    }
}
