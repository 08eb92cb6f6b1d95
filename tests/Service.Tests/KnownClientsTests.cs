using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Service.Tests
{
    /// <summary>
    /// What the password backoff does to an owner and to a guesser: an account counts the failures from each client
    /// address it signed in from apart, and those of every other address together.
    /// </summary>
    public sealed class KnownClientsTests : ServiceTest
    {
        private const string Home = "203.0.113.7";

        private static ServiceException Refused(Action action) => Assert.Throws<ServiceException>(action);

        private string? Attempt(string password, string client)
            => (Record.Exception(() => Core.SignInEmail("known@example.com", password, client)) as ServiceException)?.Code;

        /// <summary>
        /// Strangers guess from a fresh address each, each guess as soon as the wait lets one through, until the wait is
        /// fifteen minutes: every new address waits, the owner's on a new device and a stranger holding the right password
        /// alike, while the address the owner made the account from is judged; there its own failures make it wait as
        /// they always did, and its success leaves the strangers' wait as it was.
        /// </summary>
        [Fact]
        public void StrangersGuessesKeepNoOwnerOutWhereItSignedInBefore()
        {
            Core.CreateEmailUser("known@example.com", "secret1", Home);
            int judged = 0, stranger = 0;
            while (judged < PasswordBackoff.AccountFailures + 11)
            {
                var guess = Record.Exception(() => Core.SignInEmail("known@example.com", "guess", $"198.51.100.{++stranger}")) as ServiceException;
                if (guess?.Code == ServiceErrors.InvalidCredential) judged++;
                else Now += guess!.RetryAfter!.Value;
            }
            var wait = Refused(() => Core.SignInEmail("known@example.com", "secret1", "192.0.2.1"));
            Assert.Equal((ServiceErrors.TooManyAttempts, PasswordBackoff.MaxWait), (wait.Code, wait.RetryAfter));

            Assert.Null(Attempt("secret1", Home));
            Assert.Equal(ServiceErrors.TooManyAttempts, Attempt("secret1", "192.0.2.1"));
            for (int i = 0; i < PasswordBackoff.AccountFailures; i++) Assert.Equal(ServiceErrors.InvalidCredential, Attempt("wrong1", Home));
            Assert.Equal(ServiceErrors.TooManyAttempts, Attempt("secret1", Home));
            Now += TimeSpan.FromSeconds(1);
            Assert.Null(Attempt("secret1", Home));
            Assert.Equal(ServiceErrors.TooManyAttempts, Attempt("secret1", "192.0.2.1"));
            // Once the strangers' wait is over, a right password from a new address clears their count and is known from then on.
            Now += PasswordBackoff.MaxWait;
            Assert.Null(Attempt("secret1", "192.0.2.1"));
            Assert.Null(Core.Store.Read(r => r.Backoff("known@example.com")));
        }

        /// <summary>
        /// The account keeps the latest of the addresses it signed in from, as hashes of their own under a key of the
        /// store (one address's of two accounts differ; the store's file holds no address), through a restart; an
        /// address past them waits with the strangers.
        /// </summary>
        [Fact]
        public void AnAccountKeepsItsLatestAddressesAsKeyedHashes()
        {
            Core.CreateEmailUser("known@example.com", "secret1", Home);
            Core.CreateEmailUser("other@example.com", "secret1", Home);
            var homes = Enumerable.Range(1, ServiceCore.KnownClientsKept).Select(i => $"192.0.2.{i}").ToList();
            foreach (var client in homes)
            {
                Now += TimeSpan.FromSeconds(1);
                Core.SignInEmail("known@example.com", "secret1", client);
            }
            for (int i = 0; i < PasswordBackoff.AccountFailures; i++) Assert.Equal(ServiceErrors.InvalidCredential, Attempt("guess", $"198.51.100.{i}"));
            Restart();
            Assert.Equal(ServiceErrors.TooManyAttempts, Attempt("secret1", Home));
            Assert.All(homes, client => Assert.Null(Attempt("secret1", client)));

            var kept = Core.Store.Read(r => r.KnownClients("known@example.com"));
            var other = Core.Store.Read(r => r.KnownClients("other@example.com")).Single();
            Assert.Equal(ServiceCore.KnownClientsKept, kept.Count);
            Assert.All(kept, c => Assert.Matches("^[0-9a-f]{64}$", c.Hash));
            Assert.DoesNotContain(other.Hash, kept.Select(c => c.Hash));
            var file = File.ReadAllText(StorePath);
            Assert.All(homes.Append(Home), client => Assert.DoesNotContain(client, file, StringComparison.Ordinal));
        }
    }
}
