using System;
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Stage
{
    /// <summary>
    /// A content bundle's version: 128 bits, the first 16 bytes of the SHA-256 of the bundle's archive, so a version
    /// names its own content and every bundle can be checked against it. Written as 32 lower-case hex digits.
    /// </summary>
    public readonly struct BundleHash : IEquatable<BundleHash>
    {
        public const int Digits = 32;

        private readonly ulong m_high;
        private readonly ulong m_low;

        private BundleHash(ulong high, ulong low)
        {
            m_high = high;
            m_low = low;
        }

        /// <summary>No version: what a manifest gives for a bundle it does not name.</summary>
        public static BundleHash Zero => default;

        public bool IsZero => m_high == 0 && m_low == 0;

        /// <summary>The version of <paramref name="archive"/>.</summary>
        public static BundleHash Of(ReadOnlySpan<byte> archive)
        {
            Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(archive, digest);
            return FromDigest(digest);
        }

        /// <summary>The version whose SHA-256 digest is <paramref name="digest"/>.</summary>
        internal static BundleHash FromDigest(ReadOnlySpan<byte> digest)
        {
            if (digest.Length < 16) throw new ArgumentException("A digest has at least 16 bytes.", nameof(digest));
            return new BundleHash(BinaryPrimitives.ReadUInt64BigEndian(digest), BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
        }

        /// <summary>The hash written as <paramref name="text"/>: 32 hex digits.</summary>
        public static BundleHash Parse(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            if (!TryParse(text, out var hash))
                throw new FormatException($"\"{text}\" is not a bundle hash: 32 hex digits.");
            return hash;
        }

        public static bool TryParse(string? text, out BundleHash hash)
        {
            hash = default;
            if (text is null || text.Length != Digits) return false;
            foreach (char c in text)
                if (!char.IsAsciiHexDigit(c)) return false;
            var high = ulong.Parse(text.AsSpan(0, 16), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
            var low = ulong.Parse(text.AsSpan(16, 16), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
            hash = new BundleHash(high, low);
            return true;
        }

        public bool Equals(BundleHash other) => m_high == other.m_high && m_low == other.m_low;

        public override bool Equals(object? obj) => obj is BundleHash other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(m_high, m_low);

        public static bool operator ==(BundleHash a, BundleHash b) => a.Equals(b);

        public static bool operator !=(BundleHash a, BundleHash b) => !a.Equals(b);

        public override string ToString() => m_high.ToString("x16", System.Globalization.CultureInfo.InvariantCulture)
            + m_low.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }
}
