using System;
using System.Globalization;
using System.IO;
using Stage;

namespace Ostrel.Storage.Json
{
    public partial class JsonFileStorage
    {
        internal const string DamagedSuffix = ".damaged-";
        internal const string BackupSuffix = ".bak";

        private JsonNode Load()
        {
            // A directory in the file's place, or a file that cannot be opened, may hide the player's progress: it is left
            // alone, and nothing starts over it.
            if (Directory.Exists(m_path)) throw DataFileException.NotRead(m_path, "it is a directory");
            if (!File.Exists(m_path)) return JsonNode.NewObject();
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(m_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw DataFileException.NotRead(m_path, DataFileException.Reason(e), e);
            }
            // An empty file holds nothing to lose: it starts empty without an error, as a missing one does.
            if (bytes.Length == 0) return JsonNode.NewObject();
            var node = Read(bytes, out var reason);
            if (node is not null) return node;
            // The only copy of the player's progress: keep it before the next save writes over it.
            var aside = KeepAside();
            var backup = ReadBackup();
            if (backup is null)
            {
                StageLog.Error($"The progress file {m_path} cannot be read ({reason}); kept as {aside}, starting empty.");
                return JsonNode.NewObject();
            }
            // One damaged write costs at most the last save. The damaged file is kept aside already; without it here the
            // next save makes no backup of it, so the good backup stays the backup.
            File.Delete(m_path);
            StageLog.Error($"The progress file {m_path} cannot be read ({reason}); kept as {aside}, read the backup {backupPath} instead.");
            return backup;
        }

        /// <summary>The object the file's bytes hold, or null with the reason they hold none.</summary>
        private JsonNode? Read(byte[] bytes, out string reason)
        {
            try
            {
                var node = JsonNode.Parse(m_crypt.Decrypt(bytes));
                if (node is { IsObject: true })
                {
                    reason = string.Empty;
                    return node;
                }
                reason = node is null ? "the text is not JSON" : "the text is not a JSON object";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                reason = $"it does not decipher: {e.GetType().Name}: {e.Message}";
            }
            return null;
        }

        private JsonNode? ReadBackup()
        {
            try
            {
                if (!File.Exists(backupPath)) return null;
                var bytes = File.ReadAllBytes(backupPath);
                return bytes.Length == 0 ? null : Read(bytes, out _);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        /// <summary>
        /// Writes the data held now, enciphered as the file is, beside the file as its name + <paramref name="suffix"/> +
        /// a UTC stamp (atomically; never over an earlier copy), and gives that path.
        /// </summary>
        internal string WriteCopy(string suffix)
        {
            ArgumentException.ThrowIfNullOrEmpty(suffix);
            var copy = UniqueAside(suffix);
            AtomicFile.WriteAllBytes(copy, m_crypt.Encrypt(m_data.Print()));
            return copy;
        }

        private string UniqueAside(string suffix)
        {
            var stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var aside = m_path + suffix + stamp;
            for (int n = 1; File.Exists(aside); n++) aside = m_path + suffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            return aside;
        }

        private string KeepAside()
        {
            var aside = UniqueAside(DamagedSuffix);
            File.Copy(m_path, aside, overwrite: false);
            return aside;
        }
    }
}
