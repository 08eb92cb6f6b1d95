/*
 * Converts text to UTF-8 bytes and back without a key, through the shared encoding, so malformed
 * bytes decode to U+FFFD and null is refused with an exception.
 */
using System;
using System.Text;

namespace Ostrel.Security.Crypt
{
    /// <summary>Plain UTF-8, for files that need no obfuscation.</summary>
    public class NoCrypt : ICrypt
    {
        private readonly UTF8Encoding m_encoding = CryptEncoding.Utf8;

        public byte[] Encrypt(string data)
        {
            ArgumentNullException.ThrowIfNull(data);
            return m_encoding.GetBytes(data);
        }

        public string Decrypt(byte[] data)
        {
            ArgumentNullException.ThrowIfNull(data);
            return m_encoding.GetString(data);
        }
    }
}
