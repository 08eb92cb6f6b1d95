using System.Text;

namespace Ostrel.Security.Crypt
{
    internal static class CryptEncoding
    {
        /// <summary>No byte-order mark; undecodable bytes become U+FFFD instead of failing, so a wrong key gives garbled text.</summary>
        public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    }
}
