using System;
using System.Collections.Generic;
using Ostrel.Security.Crypt;
using Stage;

namespace Ostrel.Storage.Json
{
    /// <summary>
    /// The progress file: every value lives in one JSON object in memory; <see cref="Save"/> writes the whole object,
    /// enciphered, to one file, and only when something changed since the last write.
    /// </summary>
    public partial class JsonFileStorage : IStorage
    {
        private readonly string m_path;
        private readonly ICrypt m_crypt;
        private JsonNode m_data;
        private bool m_changed;
        private readonly HashSet<string> m_warnedKeys = new(StringComparer.Ordinal);

        /// <summary>Loads the file at once. A read error of the file system reaches the caller and leaves the file alone.</summary>
        public JsonFileStorage(string dataPath, ICrypt crypt)
        {
            ArgumentNullException.ThrowIfNull(dataPath);
            ArgumentNullException.ThrowIfNull(crypt);
            m_path = dataPath;
            m_crypt = crypt;
            // A write that never reached its rename left the whole new progress beside the file: it is no save. So is a
            // kept-aside copy's write cut short.
            AtomicFile.DiscardLeftover(m_path);
            DiscardCopyLeftovers();
            m_data = Load();
            m_changed = true;
        }

        /// <summary>The file the last whole file becomes at each save: the one a damaged, empty or missing file is restored from.</summary>
        public string backupPath => m_path + BackupSuffix;

        /// <summary>Raised after <see cref="Save"/> wrote the file.</summary>
        public event Action? dataSaved;

        /// <summary>Raised after <see cref="SetData"/> replaced the object by another (never from <see cref="Save"/>), so values read from the old one can be read again.</summary>
        public event Action? dataReplaced;

        /// <summary>The live object (not a copy); changes made through it do not mark the storage changed.</summary>
        public JsonNode GetData() => m_data;

        /// <summary>
        /// Replaces the whole object and writes the file at once; raises <see cref="dataReplaced"/> when the object is
        /// another one, never <see cref="dataSaved"/>. Data nested deeper than the file can be read back
        /// (<see cref="JsonNode.MaxDepth"/> levels) is refused, and nothing changes.
        /// </summary>
        public void SetData(JsonNode data)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (!data.IsObject) throw new ArgumentException("The stored data must be a JSON object.", nameof(data));
            if (!data.IsReadableDepth())
                throw new ArgumentException($"The stored data is nested deeper than {JsonNode.MaxDepth} levels, which the file cannot hold.", nameof(data));
            var replaced = !ReferenceEquals(m_data, data);
            m_data = data;
            // Cleared only once the file is written: a failed write leaves the storage changed, so the next save retries.
            m_changed = true;
            Write();
            m_changed = false;
            if (replaced) dataReplaced?.Invoke();
        }

        /// <summary>
        /// Writes the data when something changed since the last write; the file it replaces becomes the backup. Data
        /// changed through <see cref="GetData"/> to a depth the file cannot be read back at fails the save with an
        /// <see cref="System.IO.InvalidDataException"/>, and the file stays as it was.
        /// </summary>
        public bool Save()
        {
            if (!m_changed) return false;
            Write();
            m_changed = false;
            dataSaved?.Invoke();
            return true;
        }

        private void Write()
        {
            // The reader refuses what is nested deeper than it reads; a file it would refuse whole is never written.
            if (!m_data.IsReadableDepth())
                throw new System.IO.InvalidDataException($"{m_path}: a value is nested deeper than {JsonNode.MaxDepth} levels, which the file cannot hold; nothing was written.");
            var bytes = m_crypt.Encrypt(m_data.Print());
            try
            {
                AtomicFile.WriteAllBytes(m_path, bytes, m_fileIsWhole && m_backupUnreadable is null ? backupPath : null);
            }
            catch (Exception e) when (e is System.IO.IOException and not DataFileException or UnauthorizedAccessException)
            {
                throw DataFileException.NotSaved(m_path, e);
            }
            m_fileIsWhole = true;
        }

        public void DeleteAll()
        {
            m_data.Clear();
            m_changed = true;
        }

        public void DeleteKey(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            m_data.RemoveField(key);
            m_changed = true;
        }

        public bool HasKey(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            return m_data.HasField(key);
        }

        /// <summary>
        /// An absent key stores the default and gives it; a float is rounded to the nearest integer, ties to even. A
        /// member of another kind, or a number no int holds, gives the default with one warning naming the key, and
        /// keeps its stored value.
        /// </summary>
        public int GetInt(string key, int defaultValue)
        {
            ArgumentNullException.ThrowIfNull(key);
            var member = m_data.GetField(key);
            if (member is null)
            {
                SetInt(key, defaultValue);
                return defaultValue;
            }
            if (member.Kind != JsonNodeKind.Number) return WrongKind(key, defaultValue, "not a number");
            if (member.HasInteger)
            {
                long whole = member.IntegerValue;
                if (whole is >= int.MinValue and <= int.MaxValue) return (int)whole;
            }
            else
            {
                // The bounds of rounding to an int, as Convert.ToInt32 has them; NaN fails both tests.
                double value = member.FloatValue;
                if (value >= -2147483648.5 && value < 2147483647.5) return Convert.ToInt32(value);
            }
            // The same before a save and after it, where a large float comes back as a whole number.
            return WrongKind(key, defaultValue, "not a number in the int range");
        }

        /// <summary>An absent key stores the default and gives it; a member that is no number gives the default (one warning).</summary>
        public float GetFloat(string key, float defaultValue)
        {
            ArgumentNullException.ThrowIfNull(key);
            var member = m_data.GetField(key);
            if (member is null)
            {
                SetFloat(key, defaultValue);
                return defaultValue;
            }
            return member.Kind == JsonNodeKind.Number ? member.FloatValue : WrongKind(key, defaultValue, "not a number");
        }

        /// <summary>An absent key stores the default and gives it; a member that is no text gives the default (one warning).</summary>
        public string? GetString(string key, string? defaultValue)
        {
            ArgumentNullException.ThrowIfNull(key);
            var member = m_data.GetField(key);
            if (member is null)
            {
                SetString(key, defaultValue);
                return defaultValue;
            }
            return member.Kind == JsonNodeKind.String ? member.StringValue : WrongKind(key, defaultValue, "not a text");
        }

        /// <summary>The default for a stored value of the wrong kind, warned of once a key; the value itself is never logged.</summary>
        private T WrongKind<T>(string key, T defaultValue, string what)
        {
            if (m_warnedKeys.Add(key)) StageLog.Warning($"The progress value '{key}' is {what}; giving the default, and the stored value stays until it is set.");
            return defaultValue;
        }

        public void SetInt(string key, int value) => Set(key, JsonNode.NewInt(value));

        public void SetFloat(string key, float value) => Set(key, JsonNode.NewFloat(value));

        public void SetString(string key, string? value) => Set(key, JsonNode.NewString(value));

        private void Set(string key, JsonNode value)
        {
            ArgumentNullException.ThrowIfNull(key);
            m_data.SetField(key, value);
            m_changed = true;
        }
    }
}
