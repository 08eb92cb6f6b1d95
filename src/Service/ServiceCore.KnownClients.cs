using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Text;

namespace Service
{
    public sealed partial class ServiceCore
    {
        /// <summary>How many client addresses an account keeps of those it signed in from with its password, the latest.</summary>
        public const int KnownClientsKept = 4;

        /// <summary>
        /// How a client address an account signed in from is kept: HMAC-SHA256 of the account and the address under a
        /// key made from the token master key, so that the store holds no address, a copy of it tells none (where the key
        /// is configured, never stored) and one address's entries of two accounts do not match.
        /// </summary>
        private string KnownClientHash(string account, string client)
        {
            var key = HMACSHA256.HashData(Signing().Master, Encoding.ASCII.GetBytes("known-client"));
            return Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(account + "\n" + client)));
        }

        /// <summary>
        /// Counts a password attempt as a failure before its hash is checked, and gives the count it booked: from a
        /// client address the account signed in from before, that address's own count, so that a wait which others'
        /// failures began keeps no owner out; from any other, the account's, which all other addresses share.
        /// <c>too-many-attempts</c> while the count booked to waits.
        /// </summary>
        private static (AccountBackoff Booked, bool Known) BookAttempt(IStoreWriter tx, string account, string? hash, DateTimeOffset now)
        {
            var clients = hash is null ? System.Array.Empty<KnownClient>() : tx.KnownClients(account);
            int at = IndexOf(clients, hash);
            var count = at >= 0 ? clients[at].Backoff : tx.Backoff(account);
            PasswordBackoff.CheckAccount(count, now);
            var booked = PasswordBackoff.NextFailure(count, now);
            if (at >= 0) tx.PutKnownClients(account, Replaced(clients, at, clients[at] with { Backoff = booked }));
            else tx.PutBackoff(account, booked);
            return (booked, at >= 0);
        }

        /// <summary>
        /// An attempt <see cref="BookAttempt"/> counted, judged right: the count it booked to takes it back with the
        /// failures before it (<see cref="PasswordBackoff.Succeeded"/>), and the client address is known from now on,
        /// the latest of the account's.
        /// </summary>
        private static void Succeeded(IStoreWriter tx, string account, string? hash, (AccountBackoff Booked, bool Known) attempt, DateTimeOffset now)
        {
            var clients = hash is null ? System.Array.Empty<KnownClient>() : tx.KnownClients(account);
            int at = IndexOf(clients, hash);
            var own = at >= 0 ? clients[at].Backoff : null;
            if (attempt.Known) own = PasswordBackoff.Succeeded(own, attempt.Booked);
            else tx.PutBackoff(account, PasswordBackoff.Succeeded(tx.Backoff(account), attempt.Booked));
            if (hash is not null) Remember(tx, account, clients, at, new KnownClient(hash, now, own));
        }

        /// <summary>Keeps <paramref name="client"/> as the account's latest known address, in place of its entry at <paramref name="at"/> (if any), dropping the least recent past <see cref="KnownClientsKept"/>.</summary>
        private static void Remember(IStoreWriter tx, string account, IReadOnlyList<KnownClient> clients, int at, KnownClient client)
        {
            var others = new List<KnownClient>(clients.Count);
            for (int i = 0; i < clients.Count; i++)
                if (i != at) others.Add(clients[i]);
            var kept = new List<KnownClient>(KnownClientsKept) { client };
            kept.AddRange(others.OrderByDescending(c => c.SignedInAt).Take(KnownClientsKept - 1));
            tx.PutKnownClients(account, kept);
        }

        private static int IndexOf(IReadOnlyList<KnownClient> clients, string? hash)
        {
            for (int i = 0; i < clients.Count; i++)
                if (clients[i].Hash == hash) return i;
            return -1;
        }

        private static KnownClient[] Replaced(IReadOnlyList<KnownClient> clients, int at, KnownClient client)
        {
            var list = new KnownClient[clients.Count];
            for (int i = 0; i < list.Length; i++) list[i] = i == at ? client : clients[i];
            return list;
        }
    }
}
