using System;
using System.IO;
using System.Text.Json;
using Ostrel.Security.Crypt;
using Ostrel.Storage.Json;
using Stage;

namespace Host.Tests
{
    /// <summary>
    /// A player's data folder planted with the game's own progress storage: gold 777 and a result of level 1-3, the
    /// migrations done, saved twice so that the backup holds them too; a returning player's preferences say the first
    /// level was started before.
    /// </summary>
    internal static class PlantedData
    {
        public const int Gold = 777;
        public const string ResultKey = "lvldt1-3";
        public const string Result = "1-3:3:20";
        private static readonly string[] s_markers = { "mgr.rating.1", "mgr.best.1", "mgr.gold.1", "mgr.ticket.1" };
        private static readonly Lazy<(string Key, string File)> s_settings = new(ReadSettings);

        /// <summary>The progress file's name in the data folder.</summary>
        public static string FileName => s_settings.Value.File;

        /// <summary>The progress key of the content's application settings.</summary>
        public static string Key => s_settings.Value.Key;

        public static string ProgressPath(string data) => Path.Combine(data, FileName);

        /// <summary>Plants the progress (<paramref name="more"/> changes it before the saves) and, for a returning player, the preferences.</summary>
        public static void Plant(string data, bool returning, Action<JsonFileStorage>? more = null)
        {
            Directory.CreateDirectory(data);
            StageLog.ConsoleEnabled = false;
            var storage = Open(data);
            storage.SetInt("p.gold.v", Gold);
            storage.SetString(ResultKey, Result);
            foreach (var marker in s_markers) storage.SetInt(marker, 1);
            more?.Invoke(storage);
            storage.Save();
            storage.SetInt("planted", 1);
            storage.Save();
            if (returning)
                File.WriteAllText(Path.Combine(data, Preferences.FileName), "{\"format\":1,\"entries\":{\"Tutor.StartFromGame\":{\"int\":1}}}");
        }

        /// <summary>The progress as the game opens it (a damaged file is kept aside and restored, as at a start).</summary>
        public static JsonFileStorage Open(string data)
        {
            StageLog.ConsoleEnabled = false;
            return new JsonFileStorage(ProgressPath(data), new XorCrypt(Key));
        }

        /// <summary>The object one file holds on its own (the progress file or its backup), or null when it holds none.</summary>
        public static JsonNode? Read(string path)
        {
            if (!File.Exists(path)) return null;
            var node = JsonNode.Parse(new XorCrypt(Key).Decrypt(File.ReadAllBytes(path)));
            return node is { IsObject: true } ? node : null;
        }

        /// <summary>Whether the file holds the planted gold and level result.</summary>
        public static bool HoldsPlanted(string path)
            => Read(path) is { } node && node.GetField("p.gold.v") is { HasInteger: true, IntegerValue: Gold }
                && node.GetField(ResultKey)?.StringValue == Result;

        /// <summary>Writes <paramref name="text"/> as the progress file, enciphered as the game writes it.</summary>
        public static void WriteText(string data, string text) => File.WriteAllBytes(ProgressPath(data), new XorCrypt(Key).Encrypt(text));

        /// <summary>The progress file's text, deciphered.</summary>
        public static string Text(string data) => new XorCrypt(Key).Decrypt(File.ReadAllBytes(ProgressPath(data)));

        private static (string, string) ReadSettings()
        {
            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "system", "AppSettings.asset.json")));
            var fields = settings.RootElement.GetProperty("fields");
            return (fields.GetProperty("m_progressCryptKey").GetString()!, fields.GetProperty("m_progressPath").GetString()!);
        }
    }
}
