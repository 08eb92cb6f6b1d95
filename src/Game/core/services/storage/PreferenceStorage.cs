using Stage;

namespace Ostrel.Storage
{
    /// <summary>
    /// Small device-local settings in the engine's preference store. A getter never stores its default; values reach the
    /// device at <see cref="Save"/> (and at a clean quit).
    /// </summary>
    public class PreferenceStorage : IStorage
    {
        public PreferenceStorage()
        {
        }

        public void DeleteAll() => Preferences.DeleteAll();

        public void DeleteKey(string key) => Preferences.DeleteKey(key);

        /// <summary>Flushes the store to the device; true, as the write happens when anything is left to write.</summary>
        public bool Save()
        {
            Preferences.Save();
            return true;
        }

        public float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);

        public int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

        public string? GetString(string key, string? defaultValue) => Preferences.GetString(key, defaultValue);

        public bool HasKey(string key) => Preferences.HasKey(key);

        public void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

        public void SetInt(string key, int value) => Preferences.SetInt(key, value);

        public void SetString(string key, string? value) => Preferences.SetString(key, value);
    }
}
