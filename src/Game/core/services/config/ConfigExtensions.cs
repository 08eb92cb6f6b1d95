using System;
using System.IO;
using Stage;
using TamrelFramework;

namespace Ostrel.Config
{
    public static class ConfigExtensions
    {
        /// <summary>The data tree of a configuration text; a text that is not JSON gives a node without data.</summary>
        public static RawNode GetRawNode(this IConfig config, string key)
        {
            ArgumentNullException.ThrowIfNull(config);
            return RawNodeUtils.FromJSON(config.Get(key));
        }

        /// <summary>
        /// A new <typeparamref name="T"/> whose stored fields are laid over from the configuration text: members that
        /// name a field set it, the other fields keep their defaults.
        /// </summary>
        public static T GetAsset<T>(this IConfig config, string key) where T : Asset, new()
        {
            ArgumentNullException.ThrowIfNull(config);
            var json = config.Get(key);
            var asset = new T();
            DataFormat.FromJsonOverwrite(json, asset, strict: false, source: key);
            return asset;
        }

        /// <summary>
        /// The data tree of the configuration file <paramref name="key"/>, the <paramref name="what"/> ("item table"),
        /// read for the game's own records: a file that is not there is "config/items.json: the item table cannot be
        /// read (there is no such file).", a directory in its place "(it is a directory)", an empty text "(it is empty)",
        /// a text that is not JSON "(not valid JSON: ...)", another value than an object "...: the item table must be a
        /// JSON object.", each a <see cref="DataFormatException"/> naming the file. The tree is a checked one: a value of
        /// the wrong kind is an error naming the file and the entry.
        /// </summary>
        public static RawNode GetCheckedNode(this IConfig config, string key, string what)
        {
            var (file, text) = CheckedText(config, key, what);
            return RawNode.Checked(RawNodeUtils.FromJSON(text).GetRawData(), file);
        }

        /// <summary>As <see cref="GetAsset{T}"/>, over the checks of <see cref="GetCheckedNode"/>; a member of the wrong kind names the file.</summary>
        public static T GetCheckedAsset<T>(this IConfig config, string key, string what) where T : Asset, new()
        {
            var (file, text) = CheckedText(config, key, what);
            var asset = new T();
            DataFormat.FromJsonOverwrite(text, asset, strict: false, source: file);
            return asset;
        }

        /// <summary>The content file of a configuration key: the file that is there, else the key's own name with ".json".</summary>
        public static string FileOf(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            var name = Resources.ResourcesConfig.WithoutExtension(key);
            string? found = null;
            try
            {
                found = Stage.Resources.FileOf(Resources.ResourcesConfig.BASE_DIRECTORY + name);
            }
            catch (ArgumentException)
            {
                // A key no file could have.
            }
            return found ?? Resources.ResourcesConfig.BASE_DIRECTORY + (name.Length == key.Length ? key + ".json" : key);
        }

        private static (string File, string Text) CheckedText(IConfig config, string key, string what)
        {
            ArgumentNullException.ThrowIfNull(config);
            ArgumentNullException.ThrowIfNull(what);
            var file = FileOf(key);
            string text;
            try
            {
                text = config.Get(key);
            }
            catch (ArgumentOutOfRangeException e)
            {
                // The resources see only files: a directory in the file's place is said as what it is.
                var missing = Directory.Exists(Path.Combine(AppInfo.ContentRoot, file)) ? "it is a directory" : "there is no such file";
                throw new DataFormatException(file, "", $"the {what} cannot be read ({missing}).", e);
            }
            try
            {
                SettingsJson.ParseObject(text, file, what);
            }
            catch (InvalidDataException e)
            {
                throw DataFormatException.FromSettings(e, file, file);
            }
            CheckUniqueMembers(text, file);
            return (file, text);
        }

        /// <summary>
        /// An object that names one member twice keeps only the last (the items, the store's entries): a key given twice
        /// in one object is an error naming the object.
        /// </summary>
        private static void CheckUniqueMembers(string text, string file)
        {
            try
            {
                using var _ = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { AllowDuplicateProperties = false });
            }
            catch (System.Text.Json.JsonException e)
            {
                var place = e.Path is { Length: > 1 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : "";
                throw new DataFormatException(file, place, "a key is given twice in one object (" + e.Message.TrimEnd('.') + ").", e);
            }
        }
    }
}
