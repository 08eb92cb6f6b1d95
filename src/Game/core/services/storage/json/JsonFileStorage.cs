using System;
using Ostrel.Security.Crypt;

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

        /// <summary>Loads the file at once. A read error of the file system reaches the caller and leaves the file alone.</summary>
        public JsonFileStorage(string dataPath, ICrypt crypt)
        {
            ArgumentNullException.ThrowIfNull(dataPath);
            ArgumentNullException.ThrowIfNull(crypt);
            m_path = dataPath;
            m_crypt = crypt;
            m_data = Load();
            m_changed = true;
        }

        /// <summary>Raised after <see cref="Save"/> wrote the file.</summary>
        public event Action? dataSaved;

        /// <summary>Raised after <see cref="SetData"/> replaced the object by another (never from <see cref="Save"/>), so values read from the old one can be read again.</summary>
        public event Action? dataReplaced;

        /// <summary>The live object (not a copy); changes made through it do not mark the storage changed.</summary>
        public JsonNode GetData() => m_data;

        /// <summary>Replaces the whole object and writes the file at once; raises <see cref="dataReplaced"/> when the object is another one, never <see cref="dataSaved"/>.</summary>
        public void SetData(JsonNode data)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (!data.IsObject) throw new ArgumentException("The stored data must be a JSON object.", nameof(data));
            var replaced = !ReferenceEquals(m_data, data);
            m_data = data;
            // Cleared only once the file is written: a failed write leaves the storage changed, so the next save retries.
            m_changed = true;
            var bytes = m_crypt.Encrypt(data.Print());
            Stage.AtomicFile.WriteAllBytes(m_path, bytes);
            m_changed = false;
            if (replaced) dataReplaced?.Invoke();
        }

        public bool Save()
        {
            if (!m_changed) return false;
            SetData(m_data);
            dataSaved?.Invoke();
            return true;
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

        /// <summary>An absent key stores the default and gives it; a float is rounded to the nearest integer, ties to even.</summary>
        public int GetInt(string key, int defaultValue)
        {
            ArgumentNullException.ThrowIfNull(key);
            var member = m_data.GetField(key);
            if (member is null)
            {
                SetInt(key, defaultValue);
                return defaultValue;
            }
            if (member.Kind != JsonNodeKind.Number) return 0;
            return member.HasInteger ? unchecked((int)member.IntegerValue) : Convert.ToInt32(member.FloatValue);
        }

        public float GetFloat(string key, float defaultValue)
        {
            ArgumentNullException.ThrowIfNull(key);
            var member = m_data.GetField(key);
            if (member is null)
            {
                SetFloat(key, defaultValue);
                return defaultValue;
            }
            return member.Kind == JsonNodeKind.Number ? member.FloatValue : 0;
        }

        public string? GetString(string key, string? defaultValue)
        {
            ArgumentNullException.ThrowIfNull(key);
            var member = m_data.GetField(key);
            if (member is null)
            {
                SetString(key, defaultValue);
                return defaultValue;
            }
            return member.Kind == JsonNodeKind.String ? member.StringValue : null;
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
