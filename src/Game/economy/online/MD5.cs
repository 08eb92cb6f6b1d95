using System;
using System.Text;

namespace Ostrel.Economy
{
    /// <summary>The digest the cloud save compares its copies by.</summary>
    public static class MD5
    {
        /// <summary>The MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
        public static string Calculate(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));
        }
    }
}
