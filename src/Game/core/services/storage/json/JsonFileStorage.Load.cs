using System;
using System.Globalization;
using System.IO;
using System.Linq;
using Stage;

namespace Ostrel.Storage.Json
{
    public partial class JsonFileStorage
    {
        internal const string DamagedSuffix = ".damaged-";
        internal const string BackupSuffix = ".bak";

        // Whether the file holds what this storage read whole or wrote: only such a file may become the backup, so an
        // empty, damaged or missing file never replaces a good one there.
        private bool m_fileIsWhole;

        // Why a backup that exists cannot be read, or null. Such a backup may hold the only good copy: this run's saves
        // leave it where it is and keep no backup.
        private string? m_backupUnreadable;

        /// <summary>
        /// The file's object. A damaged file is kept aside first; a damaged, empty or missing file beside a backup that
        /// reads is restored from that backup, which stays where it is. Nothing is deleted.
        /// </summary>
        private JsonNode Load()
        {
            var node = LoadFile();
            // Beside a whole file the backup is only probed; the other paths have read it already.
            if (m_fileIsWhole && m_backupUnreadable is null && BackupRefusal() is { } refusal)
            {
                m_backupUnreadable = refusal;
                StageLog.Warning($"The progress file's backup {backupPath} cannot be read ({refusal}); it is left as it is, and this run's saves keep no backup.");
            }
            return node;
        }

        private JsonNode LoadFile()
        {
            // A directory, a pipe or a device in the file's place, or a file that cannot be opened or is beyond any
            // progress, may hide the player's progress: it is left alone, and nothing starts over it.
            if (Directory.Exists(m_path)) throw DataFileException.NotRead(m_path, "it is a directory");
            byte[]? bytes = null;
            try
            {
                if (RegularFile.Stat(m_path, out _) != FileKind.Missing) bytes = RegularFile.ReadAllBytes(m_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw DataFileException.NotRead(m_path, DataFileException.Reason(e), e);
            }
            if (bytes is { Length: > 0 })
            {
                var node = Read(bytes, out var reason);
                if (node is not null)
                {
                    m_fileIsWhole = true;
                    return node;
                }
                // The only copy of what the file held: kept before anything writes over it.
                var kept = KeepAside(bytes);
                var backup = ReadBackup(out var backupBytes);
                if (backup is null)
                {
                    StageLog.Error($"The progress file {m_path} cannot be read ({reason}); {kept}, {UnreadBackup()}starting empty.");
                    return JsonNode.NewObject();
                }
                StageLog.Error($"The progress file {m_path} cannot be read ({reason}); {kept}, {Restore(backupBytes!)}.");
                return backup;
            }
            // A run that ended before its first save leaves no file, or an empty one: the backup still holds the last.
            var last = ReadBackup(out var lastBytes);
            var state = bytes is null ? "missing" : "empty";
            if (last is null)
            {
                // Starting empty over a backup nobody could read hides what it holds: said, as a damaged file is.
                if (m_backupUnreadable is not null) StageLog.Error($"The progress file {m_path} is {state}; {UnreadBackup()}starting empty.");
                return JsonNode.NewObject();
            }
            StageLog.Warning($"The progress file {m_path} is {state}; {Restore(lastBytes!)}.");
            return last;
        }

        /// <summary>What a load says of a backup that could not be read ("" when there is none such), before "starting empty".</summary>
        private string UnreadBackup()
            => m_backupUnreadable is null ? "" : $"its backup {backupPath} cannot be read ({m_backupUnreadable}) and is left as it is, out of this run's saves; ";

        /// <summary>Writes the backup's bytes to the file (atomically, the backup staying), and says what became of it.</summary>
        private string Restore(byte[] backupBytes)
        {
            try
            {
                AtomicFile.WriteAllBytes(m_path, backupBytes);
                m_fileIsWhole = true;
                return $"restored from the backup {backupPath}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The backup stays the backup: the next save writes the file without rotating it.
                return $"read the backup {backupPath}, which could not be written back ({e.GetType().Name})";
            }
        }

        /// <summary>The object the file's bytes hold, or null with the reason they hold none (never their content).</summary>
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
                reason = $"it does not decipher: {e.GetType().Name}";
            }
            return null;
        }

        /// <summary>The backup's object, or null: none there, empty, damaged, or not read (<see cref="m_backupUnreadable"/> says why).</summary>
        private JsonNode? ReadBackup(out byte[]? bytes)
        {
            bytes = null;
            try
            {
                if (RegularFile.Stat(backupPath, out _) == FileKind.Missing) return null;
                bytes = RegularFile.ReadAllBytes(backupPath);
                return bytes.Length == 0 ? null : Read(bytes, out _);
            }
            catch (FileNotFoundException)
            {
                // Gone between the look and the read: as missing.
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_backupUnreadable = Unreadable(backupPath, e);
                return null;
            }
        }

        /// <summary>Why the backup, which exists, cannot be read; null when it reads or there is none.</summary>
        private string? BackupRefusal()
        {
            try
            {
                if (RegularFile.Stat(backupPath, out _) != FileKind.Missing) RegularFile.ReadAllBytes(backupPath);
                return null;
            }
            catch (FileNotFoundException)
            {
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Unreadable(backupPath, e);
            }
        }

        private static string Unreadable(string path, Exception e) => Directory.Exists(path) ? "it is a directory" : DataFileException.Reason(e);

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

        /// <summary>
        /// Removes the temporary files of copies beside the file ("&lt;file&gt;.damaged-&lt;stamp&gt;.tmp" and those of
        /// <see cref="WriteCopy"/>) whose write never reached its rename: each copy is whole or absent.
        /// </summary>
        private void DiscardCopyLeftovers()
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(m_path))!;
            var prefix = Path.GetFileName(m_path) + ".";
            try
            {
                if (!Directory.Exists(folder)) return;
                foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*" + AtomicFile.TempSuffix))
                {
                    if (temp.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal) && RegularFile.Stat(temp, out _) == FileKind.Regular) File.Delete(temp);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start; none is ever read.
            }
        }

        /// <summary>Keeps a damaged file's bytes beside it, once: the same bytes as the newest copy are that copy.</summary>
        private string KeepAside(byte[] bytes)
        {
            var newest = NewestDamagedCopy();
            try
            {
                if (newest is not null && RegularFile.Stat(newest, out long size) == FileKind.Regular && size == bytes.Length
                    && RegularFile.ReadAllBytes(newest).AsSpan().SequenceEqual(bytes))
                    return $"kept already as {newest}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            var aside = UniqueAside(DamagedSuffix);
            AtomicFile.WriteAllBytes(aside, bytes);
            return $"kept as {aside}";
        }

        /// <summary>The latest of the damaged copies by their stamps (then their counters), or null.</summary>
        private string? NewestDamagedCopy()
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(m_path))!;
            var prefix = Path.GetFileName(m_path) + DamagedSuffix;
            if (!Directory.Exists(folder)) return null;
            return Directory.EnumerateFiles(folder, prefix + "*")
                .Where(f => !f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal))
                .Select(f => (Path: f, Order: CopyOrder(Path.GetFileName(f).Substring(prefix.Length))))
                .OrderBy(c => c.Order.Stamp, StringComparer.Ordinal).ThenBy(c => c.Order.Count)
                .Select(c => c.Path)
                .LastOrDefault();
        }

        /// <summary>A copy's stamp and its counter (0 for the first of its second).</summary>
        private static (string Stamp, int Count) CopyOrder(string tail)
        {
            int dash = tail.IndexOf('-');
            if (dash < 0) return (tail, 0);
            return int.TryParse(tail.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? (tail[..dash], n) : (tail, 0);
        }
    }
}
