using System;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Stage.Online
{
    /// <summary>
    /// The facade's small files in the data folder (the session, the social login): written atomically and enciphered
    /// with <see cref="Cipher"/> where the game set one (plain without), and a failure to write or delete one is a
    /// warning, never a failed call: what they keep still holds for this launch.
    /// </summary>
    public static class OnlineFiles
    {
        private static volatile IDataCipher? s_cipher;

        /// <summary>What the files are enciphered with; the game sets its progress file's cipher before any is read.</summary>
        public static IDataCipher? Cipher
        {
            get => s_cipher;
            set => s_cipher = value;
        }

        static OnlineFiles() => TestResets.Register(() => s_cipher = null);

        /// <param name="what">What the file keeps, for the warning ("The online session could not be kept").</param>
        internal static void Write(string path, string what, Action<Utf8JsonWriter> members)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                members(w);
                w.WriteEndObject();
            }
            try
            {
                // A session or a login is a credential, and the cipher's key ships with the game: the file is its
                // owner's alone.
                ReadOnlySpan<byte> bytes = s_cipher is { } cipher ? cipher.Encrypt(Encoding.UTF8.GetString(buffer.WrittenSpan)) : buffer.WrittenSpan;
                DataFiles.WriteAllBytes(path, bytes, ownerOnly: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                StageLog.Warning($"{what} could not be kept ({e.Message}).");
            }
        }

        /// <summary>
        /// The JSON text of the file at <paramref name="path"/>, deciphered; or of the plain file an earlier launch kept
        /// at <paramref name="plainPath"/>, with <paramref name="fromPlain"/> set (the caller writes it anew, then
        /// <see cref="Delete"/>s the plain one). Null when neither exists. One that does not decipher throws.
        /// </summary>
        internal static string? Read(string path, string plainPath, out bool fromPlain)
        {
            fromPlain = false;
            if (DataFiles.Exists(path))
            {
                var bytes = DataFiles.ReadAllBytes(path);
                return s_cipher is { } cipher ? cipher.Decrypt(bytes) : new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            }
            if (!DataFiles.Exists(plainPath)) return null;
            fromPlain = true;
            return DataFiles.ReadAllText(plainPath);
        }

        internal static void Delete(string path, string what)
        {
            try
            {
                DataFiles.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                StageLog.Warning($"{what} could not be deleted ({e.Message}).");
            }
        }
    }
}
