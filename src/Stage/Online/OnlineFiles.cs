using System;
using System.IO;
using System.Text.Json;

namespace Stage.Online
{
    /// <summary>
    /// The facade's small files in the data folder (the session, the social login): written atomically, and a failure to
    /// write or delete one is a warning, never a failed call: what they keep still holds for this launch.
    /// </summary>
    internal static class OnlineFiles
    {
        /// <param name="what">What the file keeps, for the warning ("The online session could not be kept").</param>
        public static void Write(string path, string what, Action<Utf8JsonWriter> members)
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
                DataFiles.WriteAllBytes(path, buffer.WrittenSpan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                StageLog.Warning($"{what} could not be kept ({e.Message}).");
            }
        }

        public static void Delete(string path, string what)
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
