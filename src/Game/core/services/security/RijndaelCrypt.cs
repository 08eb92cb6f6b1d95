/*
 * Encrypts text under a fixed key and decrypts it again. Encrypt draws a new vector, enciphers the
 * UTF-8 bytes and appends the vector; Decrypt takes the vector off the end before deciphering the
 * rest. Both overwrite the same vector buffer, so calls on one instance must not overlap.
 */
using System;
using System.Security.Cryptography;
using System.Text;

namespace Ostrel.Security.Crypt
{
    /// <summary>
    /// AES-256 in CBC mode with PKCS7 padding; the output is the cipher text followed by its 16-byte initialisation
    /// vector. One instance keeps the vector of the call in progress, so it serves one thread at a time.
    /// </summary>
    public class RijndaelCrypt : ICrypt
    {
        private const int VectorLength = 16;
        private const int KeyLength = 32;

        private readonly Aes m_rm;
        private readonly UTF8Encoding m_encoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
        private readonly RandomNumberGenerator m_random = RandomNumberGenerator.Create();
        private readonly byte[] m_vector = new byte[VectorLength];
        private readonly byte[] m_key;

        public RijndaelCrypt(string cryptKey)
        {
            ArgumentNullException.ThrowIfNull(cryptKey);
            m_key = m_encoding.GetBytes(cryptKey);
            // The length counts UTF-8 bytes, not characters: 32 ASCII letters fit, and so do 16
            // two-byte letters.
            if (m_key.Length != KeyLength) throw new ArgumentOutOfRangeException(nameof(cryptKey), "length != 32");
            m_rm = Aes.Create();
            m_rm.KeySize = KeyLength * 8;
            m_rm.BlockSize = VectorLength * 8;
            m_rm.Mode = CipherMode.CBC;
            m_rm.Padding = PaddingMode.PKCS7;
            m_rm.Key = m_key;
        }

        public byte[] Encrypt(string data)
        {
            ArgumentNullException.ThrowIfNull(data);
            var plain = m_encoding.GetBytes(data);
            // A new vector for each call makes equal texts encrypt to different bytes.
            m_random.GetBytes(m_vector);
            // PKCS7 always adds 1 to 16 bytes, so a full last block gains another: 15 plain bytes
            // give 16, while 16 give 32. The output is 16 longer still, for the vector.
            int cipherLength = (plain.Length / VectorLength + 1) * VectorLength;
            var output = new byte[cipherLength + VectorLength];
            int written = m_rm.EncryptCbc(plain, m_vector, output.AsSpan(0, cipherLength), PaddingMode.PKCS7);
            if (written != cipherLength) throw new CryptographicException("Unexpected cipher text length.");
            m_vector.CopyTo(output, cipherLength);
            return output;
        }

        public string Decrypt(byte[] data)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (data.Length < VectorLength) throw new CryptException("Invalid buffer length.");
            int cipherLength = data.Length - VectorLength;
            Array.Copy(data, cipherLength, m_vector, 0, VectorLength);
            // A cipher part that is not whole blocks, or whose padding does not check out, throws
            // CryptographicException rather than CryptException.
            var plain = m_rm.DecryptCbc(data.AsSpan(0, cipherLength), m_vector, PaddingMode.PKCS7);
            return m_encoding.GetString(plain);
        }
    }
}
