using System;
using System.Text;

namespace Ostrel.Security.Crypt
{
    /// <summary>
    /// XORs the UTF-8 bytes of a text with a repeating key. Obfuscation, not protection; it also keeps the online
    /// session's files (<see cref="Stage.IDataCipher"/>).
    /// </summary>
    public class XorCrypt : ICrypt, Stage.IDataCipher
    {
        private readonly UTF8Encoding m_encoding = CryptEncoding.Utf8;
        private readonly byte[] m_cryptKey;

        public XorCrypt(string cryptKey)
        {
            ArgumentNullException.ThrowIfNull(cryptKey);
            m_cryptKey = m_encoding.GetBytes(cryptKey);
        }

        public byte[] Encrypt(string data)
        {
            ArgumentNullException.ThrowIfNull(data);
            return Xor(m_encoding.GetBytes(data), m_cryptKey);
        }

        public string Decrypt(byte[] data)
        {
            ArgumentNullException.ThrowIfNull(data);
            return m_encoding.GetString(Xor(data, m_cryptKey));
        }

        private static byte[] Xor(byte[] bytes, byte[] key)
        {
            var output = new byte[bytes.Length];
            if (bytes.Length == 0) return output;
            // Without a key byte there is nothing to combine with: an index error rather than the modulo's division error.
            if (key.Length == 0) throw new IndexOutOfRangeException("The cipher key is empty.");
            for (int i = 0; i < bytes.Length; i++)
                output[i] = (byte)(bytes[i] ^ key[i % key.Length]);
            return output;
        }
    }
}
