using System;
using Stage;

namespace Ostrel.Config.Resources
{
    /// <summary>
    /// The configuration texts packed among the content resources under "config/". Nothing is cached here: every call
    /// asks the resources again. Main thread only.
    /// </summary>
    public class ResourcesConfig : IConfig
    {
        public const string BASE_DIRECTORY = "config/";

        public ResourcesConfig()
        {
        }

        /// <summary>
        /// The text of the configuration file <paramref name="key"/> (with or without its extension): a text file as it
        /// is, a data asset as the JSON of its stored fields.
        /// </summary>
        public string Get(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            var name = WithoutExtension(key);
            var resource = LoadInside(name) ?? throw NotExists(name);
            return resource switch
            {
                TextAsset text => text.Text,
                DataAsset data => DataFormat.ToJson(data),
                _ => throw new InvalidOperationException("Asset " + name + " has unknown type"),
            };
        }

        /// <summary>"items.json" is "items"; only the last path segment's extension goes ("a.b/c" stays).</summary>
        internal static string WithoutExtension(string key)
        {
            int slash = Math.Max(key.LastIndexOf('/'), key.LastIndexOf('\\'));
            int dot = key.LastIndexOf('.');
            return dot > slash ? key[..dot] : key;
        }

        /// <summary>
        /// The resource under "config/", or null. A key that would leave the folder (a rooted path, a "." or ".."
        /// segment) or that no file could have is a key that does not exist: nothing outside the folder is ever read.
        /// </summary>
        private static StageObject? LoadInside(string name)
        {
            if (!StaysInside(name)) return null;
            var path = BASE_DIRECTORY + name;
            try
            {
                Stage.Resources.Split(path);
            }
            catch (ArgumentException)
            {
                // A path no file could have (an empty segment, a character no file name takes).
                return null;
            }
            return Stage.Resources.Load(path);
        }

        private static bool StaysInside(string name)
        {
            if (name.Length == 0 || name.Contains(':') || System.IO.Path.IsPathRooted(name)) return false;
            if (name[0] is '/' or '\\') return false;
            foreach (var segment in name.Split('/', '\\'))
            {
                var s = segment.Trim();
                if (s.Length == 0 || s == "." || s == "..") return false;
            }
            return true;
        }

        private static ArgumentOutOfRangeException NotExists(string name)
            => new("key", "Key " + name + " not exists");
    }
}
