namespace Ostrel.Storage
{
    /// <summary>The key-value store through which persistent features read and write their values.</summary>
    public interface IStorage
    {
        void DeleteAll();

        void DeleteKey(string key);

        /// <summary>Whether anything was written.</summary>
        bool Save();

        float GetFloat(string key, float defaultValue);

        int GetInt(string key, int defaultValue);

        string? GetString(string key, string? defaultValue);

        bool HasKey(string key);

        void SetFloat(string key, float value);

        void SetInt(string key, int value);

        void SetString(string key, string? value);
    }
}
