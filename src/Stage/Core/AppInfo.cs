using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Stage
{
    public enum PlatformKind
    {
        Headless = 0,
        Android = 1,
        IPhone = 2,
        Desktop = 3,
    }

    /// <summary>
    /// Facts about the running application. Product facts come from "app.json" at the content root, with defaults for
    /// whatever it leaves out; the host and tests set the machine facts (data folder, device id, language).
    /// </summary>
    public static class AppInfo
    {
        public const string SettingsFileName = "app.json";

        private static string? s_contentRoot;
        private static string? s_dataPath;
        private static string? s_deviceId;
        private static AppSettingsFile? s_settings;

        /// <summary>The folder holding the game's content; by default "content" beside the running program.</summary>
        public static string ContentRoot
        {
            get => s_contentRoot ??= Path.Combine(AppContext.BaseDirectory, "content");
            set
            {
                s_contentRoot = Path.GetFullPath(value);
                s_settings = null;
            }
        }

        public static string ProductName => Settings.ProductName;

        public static string Identifier => Settings.Identifier;

        public static string Version => Settings.Version;

        public static string FirstScene => Settings.FirstScene;

        public static IReadOnlyList<string> TagNames => Settings.Tags;

        /// <summary>Frames per second the real-time host aims for; 0 or less runs unthrottled.</summary>
        public static int TargetFrameRate { get; set; } = 60;

        /// <summary>
        /// The folder for the player's files. The host puts it under the user's data directory; tests under a temporary
        /// folder. Created on first use.
        /// </summary>
        public static string PersistentDataPath
        {
            get
            {
                var path = s_dataPath ??= Path.Combine(LocalDataRoot(), SafeFolderName(Identifier));
                Directory.CreateDirectory(path);
                return path;
            }
            set => s_dataPath = Path.GetFullPath(value);
        }

        public static SystemLanguage SystemLanguage { get; set; } = SystemLanguages.FromCode(Locale.LanguageCode);

        public static PlatformKind Platform { get; set; } = PlatformKind.Headless;

        public static bool IsDebugBuild { get; set; } = BuiltForDebug;

#if DEBUG
        private const bool BuiltForDebug = true;
#else
        private const bool BuiltForDebug = false;
#endif

        /// <summary>True whenever the game runs (always, here: there is no editing mode).</summary>
        public static bool IsPlaying => true;

        /// <summary>
        /// A stable identifier of this device: kept in the data folder, or overridden per process so that several
        /// processes can run side by side as different devices.
        /// </summary>
        public static string DeviceUniqueIdentifier
        {
            get => s_deviceId ??= LoadOrCreateDeviceId();
            set => s_deviceId = value;
        }

        private static AppSettingsFile Settings => s_settings ??= AppSettingsFile.Load(Path.Combine(ContentRoot, SettingsFileName));

        /// <summary>Reads the settings file again and applies its layer names.</summary>
        public static void Reload()
        {
            s_settings = null;
            Layers.Configure(Settings.Layers);
        }

        /// <summary>The device id file in the data folder.</summary>
        public const string DeviceIdFileName = ".device-id";

        /// <summary>The longest device id file read; an id is far shorter.</summary>
        internal const int DeviceIdFileCap = 256;

        /// <summary>Whether <paramref name="id"/> can be a device id: 1 to 64 letters, digits, '.', '_' or '-'.</summary>
        public static bool IsDeviceId(string? id)
        {
            if (id is null || id.Length is 0 or > 64) return false;
            foreach (char c in id)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
            return true;
        }

        /// <summary>
        /// The id kept in the data folder, or a new one. A file holding anything but an id is kept aside once and a new id
        /// written; a file that cannot be read or written (a folder, a pipe, no permission) gives a new id for this run
        /// only and is left as it is. Each gives one warning.
        /// </summary>
        private static string LoadOrCreateDeviceId()
        {
            string file;
            try
            {
                file = Path.Combine(PersistentDataPath, DeviceIdFileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return RunOnly($"the data folder cannot be made ({e.GetType().Name})");
            }
            string? aside = null;
            try
            {
                var kind = RegularFile.Stat(file, out long size);
                if (kind == FileKind.Other) return RunOnly($"{file} is {RegularFile.NotRegular}");
                if (kind == FileKind.Regular && size <= DeviceIdFileCap && ReadId(file) is { } kept) return kept;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return RunOnly($"{file} cannot be read ({e.GetType().Name})");
            }
            if (File.Exists(file))
            {
                try
                {
                    aside = KeepAside(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return RunOnly($"{file} holds no device id and cannot be kept aside ({e.GetType().Name})");
                }
            }
            var id = NewDeviceId();
            try
            {
                AtomicFile.WriteAllBytes(file, System.Text.Encoding.ASCII.GetBytes(id));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return RunOnly($"{file} cannot be written ({e.GetType().Name})", id);
            }
            if (aside is not null) StageLog.Warning($"The device id file {file} holds no device id; it was kept as {aside}, and a new id is written.");
            return id;
        }

        /// <summary>The id the file holds (white space around it dropped), or null when it holds anything else.</summary>
        private static string? ReadId(string file)
        {
            string text;
            try
            {
                text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(RegularFile.ReadAllBytes(file, DeviceIdFileCap)).Trim();
            }
            catch (System.Text.DecoderFallbackException)
            {
                return null;
            }
            return IsDeviceId(text) ? text : null;
        }

        /// <summary>Moves a file that holds no id out of the way under a dated name, never over an earlier one.</summary>
        private static string KeepAside(string file)
        {
            var stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            var aside = file + ".damaged-" + stamp;
            for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = file + ".damaged-" + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            File.Move(file, aside);
            return aside;
        }

        private static string NewDeviceId() => Guid.NewGuid().ToString("N");

        /// <summary>An id for this run only, with the one warning that says why.</summary>
        private static string RunOnly(string why, string? id = null)
        {
            StageLog.Warning($"The device id cannot be kept: {why}; this run uses an id of its own.");
            return id ?? NewDeviceId();
        }

        /// <summary>The user's local data folder, or a folder under the temporary one on a machine that has none.</summary>
        private static string LocalDataRoot()
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return string.IsNullOrEmpty(root) ? Path.Combine(Path.GetTempPath(), "stage-data") : root;
        }

        /// <summary>A single folder name made of the identifier: no separators, and never "." or "..".</summary>
        internal static string SafeFolderName(string id)
        {
            foreach (var c in Path.GetInvalidFileNameChars()) id = id.Replace(c, '_');
            id = id.Replace('/', '_').Replace('\\', '_');
            return id.Length == 0 || id.Trim('.').Length == 0 ? "stage" : id;
        }

        static AppInfo() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_contentRoot = null;
            s_dataPath = null;
            s_deviceId = null;
            s_settings = null;
            TargetFrameRate = 60;
            Platform = PlatformKind.Headless;
            SystemLanguage = SystemLanguage.English;
            IsDebugBuild = BuiltForDebug;
        }
    }

    /// <summary>The parsed "app.json": every field optional.</summary>
    internal sealed class AppSettingsFile
    {
        public string ProductName { get; private init; } = "Stage";
        public string Identifier { get; private init; } = "com.stage.app";
        public string Version { get; private init; } = "0.0.0";
        public string FirstScene { get; private init; } = string.Empty;
        public IReadOnlyList<string> Tags { get; private init; } = new[] { Stage.Tags.Untagged, Stage.Tags.MainCamera, Stage.Tags.Player };
        public IReadOnlyDictionary<int, string> Layers { get; private init; } = new Dictionary<int, string>();

        public static AppSettingsFile Load(string path)
        {
            if (!File.Exists(path)) return new AppSettingsFile();
            var root = SettingsJson.ReadObject(path, "settings");
            var defaults = new AppSettingsFile();
            var layers = new Dictionary<int, string>();
            if (root.TryGetProperty("layers", out var l))
            {
                if (l.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var e in l.EnumerateArray())
                    {
                        if (i > 31) throw new InvalidDataException($"{path}: more than 32 layers.");
                        // A null or empty entry leaves its layer unnamed.
                        if (e.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                            throw new InvalidDataException($"{path}: \"layers\"[{i}] must be a text or null.");
                        if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } n) layers[i] = n;
                        i++;
                    }
                }
                else if (l.ValueKind == JsonValueKind.Object)
                {
                    foreach (var p in l.EnumerateObject())
                    {
                        if (!int.TryParse(p.Name, out int idx) || (uint)idx > 31)
                            throw new InvalidDataException($"{path}: layer index '{p.Name}' is not in 0..31.");
                        if (p.Value.ValueKind != JsonValueKind.String)
                            throw new InvalidDataException($"{path}: the name of layer {p.Name} must be a text.");
                        layers[idx] = p.Value.GetString()!;
                    }
                }
                else
                {
                    throw new InvalidDataException($"{path}: \"layers\" must be an array or an object of layer names.");
                }
            }
            var tags = new List<string>(defaults.Tags);
            if (root.TryGetProperty("tags", out var t))
            {
                if (t.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{path}: \"tags\" must be an array of texts.");
                int i = 0;
                foreach (var e in t.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{path}: \"tags\"[{i}] must be a text.");
                    if (e.GetString() is { Length: > 0 } tag && !tags.Contains(tag)) tags.Add(tag);
                    i++;
                }
            }
            return new AppSettingsFile
            {
                ProductName = SettingsJson.OptionalText(root, "productName", path) ?? defaults.ProductName,
                Identifier = SettingsJson.OptionalText(root, "identifier", path) ?? defaults.Identifier,
                Version = SettingsJson.OptionalText(root, "version", path) ?? defaults.Version,
                FirstScene = SettingsJson.OptionalText(root, "firstScene", path) ?? defaults.FirstScene,
                Tags = tags,
                Layers = layers,
            };
        }
    }
}
