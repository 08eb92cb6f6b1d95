/*
 * Reports a buffer too short to be decrypted.
 */
using System;

namespace Ostrel.Security.Crypt
{
    public class CryptException : Exception
    {
        public CryptException(string message)
            : base(message)
        {
        }
    }
}
