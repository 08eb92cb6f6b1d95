using System;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Service
{
    public sealed partial class ServiceCore
    {
        /// <summary>How long an instance trusts the key generation it read before it reads it again.</summary>
        public const int KeyGenerationRereadMs = 2000;

        /// <summary>
        /// The key tokens are signed under, of one generation, the master key it comes from, and when it was read
        /// (<see cref="Environment.TickCount64"/>).
        /// </summary>
        private sealed record SigningKey(long Generation, byte[] Key, byte[] Master, long ReadAt);

        private volatile SigningKey? m_signing;

        /// <summary>
        /// The master key from the settings (32 bytes or more), for stores that several instances share: never stored,
        /// so a copy of the database mints no token. Null: the store keeps a key of its own.
        /// </summary>
        public byte[]? ConfiguredTokenKey { get; init; }

        /// <summary>
        /// The signing key now: HMAC-SHA256 of the master key and the store's key generation, which a reset moves on.
        /// Read again after <see cref="KeyGenerationRereadMs"/>, and at once when a token names a newer generation
        /// (<paramref name="seen"/>), so a reset through another instance refuses older tokens here within that time.
        /// </summary>
        private SigningKey Signing(long seen = 0)
        {
            var current = m_signing;
            if (current is not null && seen <= current.Generation && Environment.TickCount64 - current.ReadAt < KeyGenerationRereadMs)
                return current;
            var (generation, stored) = m_store.Read(r => (r.KeyGeneration, r.TokenKey));
            if (generation == 0)
            {
                (generation, stored) = m_store.Write(tx =>
                {
                    // Two instances starting at once on a new store make one set-up and one seed.
                    tx.LockRecord(TreePath.Root);
                    SetUp(tx);
                    return (tx.KeyGeneration, tx.TokenKey);
                });
            }
            var master = ConfiguredTokenKey ?? stored ?? throw new ServiceException(ServiceErrors.Internal, "The store holds no token key.");
            return m_signing = new SigningKey(generation, KeyOf(master, generation), master, Environment.TickCount64);
        }

        /// <summary>The signing key of one generation under <paramref name="master"/>.</summary>
        private static byte[] KeyOf(byte[] master, long generation)
            => HMACSHA256.HashData(master, Encoding.ASCII.GetBytes("key-generation\n" + generation.ToString(CultureInfo.InvariantCulture)));

        /// <summary>
        /// Sets up a store that was never set up (new, or started anew): generation 1, a key of its own where none is
        /// configured, and the seed. A store of an earlier layout with a key but no generation is only given its first.
        /// </summary>
        private void SetUp(IStoreWriter tx)
        {
            if (tx.KeyGeneration > 0) return;
            bool fresh = ConfiguredTokenKey is not null || tx.TokenKey is null;
            if (ConfiguredTokenKey is null && tx.TokenKey is null) tx.SetTokenKey(RandomNumberGenerator.GetBytes(32));
            tx.SetKeyGeneration(1);
            if (fresh) LaySeed(tx, Content.Seed);
        }

        /// <summary>Inside a reset: everything dropped, the next key generation, a key of its own where none is configured, the seed.</summary>
        private void StartAnew(IStoreWriter tx)
        {
            tx.LockRecord(TreePath.Root);
            long next = tx.KeyGeneration + 1;
            tx.Clear();
            if (ConfiguredTokenKey is null) tx.SetTokenKey(RandomNumberGenerator.GetBytes(32));
            tx.SetKeyGeneration(next);
            LaySeed(tx, Content.Seed);
        }
    }
}
