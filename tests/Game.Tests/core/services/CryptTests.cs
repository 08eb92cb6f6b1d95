/*
 * Pins the byte-level behaviour of three ciphers that share an Encrypt and Decrypt shape, and of a
 * local-time timestamp. Expected bytes and lengths are worked out in the tests, so a changed data
 * format fails here even if a round trip still works. Only the last test touches process-wide
 * state, the WallClock, and it puts that back.
 */
using System;
using System.Security.Cryptography;
using System.Text;
using Ostrel.Security;
using Ostrel.Security.Crypt;
using Stage;
using Xunit;

namespace Game.Tests.Core.Services
{
    public class CryptTests
    {
        [Fact]
        public void XorCombinesEachByteWithTheRepeatingKey()
        {
            var one = new XorCrypt("k");
            var bytes = one.Encrypt("hello");
            Assert.Equal(5, bytes.Length);
            for (int i = 0; i < 5; i++) Assert.Equal((byte)("hello"[i] ^ 'k'), bytes[i]);

            // Two key bytes against three text bytes: index 2 wraps to the first key byte.
            var two = new XorCrypt("ab").Encrypt("xyz");
            Assert.Equal((byte)('x' ^ 'a'), two[0]);
            Assert.Equal((byte)('y' ^ 'b'), two[1]);
            Assert.Equal((byte)('z' ^ 'a'), two[2]);
        }

        [Fact]
        public void XorKeyIsItsUtf8Bytes()
        {
            // "é" is two UTF-8 bytes, so the key is three bytes long.
            var crypt = new XorCrypt("éa");
            var key = Encoding.UTF8.GetBytes("éa");
            // ASCII text keeps one byte per character, so only the key's length is at play: byte 3
            // wraps to key[0].
            var bytes = crypt.Encrypt("wxyz");
            for (int i = 0; i < 4; i++) Assert.Equal((byte)("wxyz"[i] ^ key[i % 3]), bytes[i]);
        }

        [Theory]
        [InlineData("")]
        [InlineData("{\"a\":1}")]
        [InlineData("ünïcødé ✓ 😀")]
        public void EveryCipherRoundTrips(string text)
        {
            // Separate instances encrypt and decrypt, so nothing but the key may be needed to read
            // the data back.
            Assert.Equal(text, new XorCrypt("key").Decrypt(new XorCrypt("key").Encrypt(text)));
            Assert.Equal(text, new NoCrypt().Decrypt(new NoCrypt().Encrypt(text)));
            var aes = new RijndaelCrypt(new string('k', 32));
            Assert.Equal(text, aes.Decrypt(aes.Encrypt(text)));
        }

        [Fact]
        public void EmptyXorKeyFailsOnDataAndPassesEmptyData()
        {
            var crypt = new XorCrypt("");
            Assert.Empty(crypt.Encrypt(""));
            Assert.Equal("", crypt.Decrypt(Array.Empty<byte>()));
            // The key is read only when there is a byte to combine. The exception type matters
            // too: i % 0 would raise DivideByZeroException instead.
            Assert.Throws<IndexOutOfRangeException>(() => crypt.Encrypt("a"));
            Assert.Throws<IndexOutOfRangeException>(() => crypt.Decrypt(new byte[] { 1 }));
        }

        [Fact]
        public void WrongXorKeyGivesGarbledTextWithoutFailing()
        {
            var bytes = new XorCrypt("right").Encrypt("{\"gold\":100}");
            // A wrong key yields text, not an exception, so a caller learns of the mismatch only
            // from the content.
            var text = new XorCrypt("wrong\u00ff").Decrypt(bytes);
            Assert.NotEqual("{\"gold\":100}", text);
        }

        [Fact]
        public void NullsAreRejected()
        {
            Assert.Throws<ArgumentNullException>(() => new XorCrypt(null!));
            Assert.Throws<ArgumentNullException>(() => new RijndaelCrypt(null!));
            Assert.Throws<ArgumentNullException>(() => new XorCrypt("k").Encrypt(null!));
            Assert.Throws<ArgumentNullException>(() => new NoCrypt().Decrypt(null!));
        }

        [Theory]
        [InlineData(31)]
        [InlineData(33)]
        public void RijndaelKeyMustBe32Bytes(int length)
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => new RijndaelCrypt(new string('k', length)));
            Assert.Equal("cryptKey", e.ParamName);
            Assert.StartsWith("length != 32", e.Message, StringComparison.Ordinal);
            // 32 letters, more than 32 bytes.
            Assert.Throws<ArgumentOutOfRangeException>(() => new RijndaelCrypt("é" + new string('k', 31)));
        }

        [Fact]
        public void RijndaelAppendsAFreshVector()
        {
            var crypt = new RijndaelCrypt(new string('k', 32));
            var first = crypt.Encrypt("");
            var second = crypt.Encrypt("");
            // Empty text still fills one 16-byte padding block, and the 16-byte vector makes 32.
            // Sixteen letters need a whole extra padding block: 16 + 16 + 16 = 48.
            Assert.Equal(32, first.Length);
            Assert.NotEqual(first, second);
            Assert.Equal(48, crypt.Encrypt(new string('x', 16)).Length);
        }

        [Fact]
        public void RijndaelRejectsShortOrUnpaddedInput()
        {
            var crypt = new RijndaelCrypt(new string('k', 32));
            // Fifteen bytes cannot hold the vector and fail the length check; sixteen hold only
            // the vector, so the failure comes from the cipher, with no block to unpad.
            var e = Assert.Throws<CryptException>(() => crypt.Decrypt(new byte[15]));
            Assert.Equal("Invalid buffer length.", e.Message);
            Assert.ThrowsAny<CryptographicException>(() => crypt.Decrypt(new byte[16]));
            var other = new RijndaelCrypt(new string('o', 32)).Encrypt("some longer text to encipher");
            // Both outcomes are accepted, because padding can check out by chance and the bytes
            // vary with the fresh vector. A failed assertion is not a CryptographicException, so
            // the catch does not hide it.
            try
            {
                Assert.NotEqual("some longer text to encipher", crypt.Decrypt(other));
            }
            catch (CryptographicException)
            {
                // The usual outcome: the padding does not check out under the wrong key.
            }
        }

        [Fact]
        public void TimestampCountsLocalSecondsWhateverTheZone()
        {
            try
            {
                WallClock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("plus3", TimeSpan.FromHours(3), "plus3", "plus3");
                // 21:00:10 UTC is ten seconds past midnight on 1 January 1970 in the +3 zone,
                // hence 10; counting from UTC would give -10790.
                WallClock.Set(new DateTime(1969, 12, 31, 21, 0, 10, DateTimeKind.Utc));
                Assert.Equal(10, DateUtil.Timestamp);
            }
            finally
            {
                WallClock.Reset();
            }
        }
    }
}
