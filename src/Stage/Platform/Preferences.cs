using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// The device-local preference store: integers, floats and strings by key, kept in one file in the data folder.
    /// The file is read on first use; <see cref="Save"/> writes it atomically, and a clean quit writes it again after
    /// the quit callbacks, so keys set by code that never saves still survive. A damaged file is kept aside under a new
    /// name, reported, and the store starts empty; a file that could not be read or kept aside is never overwritten.
    /// Safe from any thread.
    /// </summary>
    public static partial class Preferences
    {
        public const string FileName = "preferences.json";

        private enum Kind : byte
        {
            Int = 0,
            Float = 1,
            String = 2,
        }

        private readonly struct Entry
        {
            public Entry(int i) : this(Kind.Int, i, 0f, null) { }

            public Entry(float f) : this(Kind.Float, 0, f, null) { }

            public Entry(string? s) : this(Kind.String, 0, 0f, s) { }

            private Entry(Kind kind, int i, float f, string? s)
            {
                Kind = kind;
                Int = i;
                Float = f;
                String = s;
            }

            public Kind Kind { get; }
            public int Int { get; }
            public float Float { get; }
            public string? String { get; }
        }

        private static readonly object s_gate = new();
        private static readonly Action s_onQuit = OnQuit;
        private static Dictionary<string, Entry>? s_entries;
        private static string? s_path;
        private static bool s_dirty;

        // Why the file on disk may hold the only copy of data this store never read; while set, nothing overwrites it.
        private static string? s_guarded;
        private static World? s_hookedWorld;

        /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
        public static int GetInt(string key, int defaultValue = 0)
        {
            lock (s_gate)
                return Entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }

        /// <summary>The stored float, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
        public static float GetFloat(string key, float defaultValue = 0f)
        {
            lock (s_gate)
                return Entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }

        /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
        public static string? GetString(string key, string? defaultValue = "")
        {
            lock (s_gate)
                return Entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.String ? e.String : defaultValue;
        }

        public static bool HasKey(string key)
        {
            lock (s_gate) return Entries.ContainsKey(Check(key));
        }

        public static void SetInt(string key, int value) => Set(key, new Entry(value));

        public static void SetFloat(string key, float value) => Set(key, new Entry(value));

        public static void SetString(string key, string? value) => Set(key, new Entry(value));

        public static void DeleteKey(string key)
        {
            lock (s_gate)
            {
                if (Entries.Remove(Check(key))) s_dirty = true;
                HookQuit();
            }
        }

        public static void DeleteAll()
        {
            lock (s_gate)
            {
                if (Entries.Count > 0) s_dirty = true;
                Entries.Clear();
                HookQuit();
            }
        }

        /// <summary>Every key, in no promised order.</summary>
        public static IReadOnlyList<string> Keys
        {
            get
            {
                lock (s_gate) return new List<string>(Entries.Keys);
            }
        }

        /// <summary>True when something changed since the file was last written.</summary>
        public static bool HasUnsavedChanges
        {
            get
            {
                lock (s_gate) return s_entries is not null && s_dirty;
            }
        }

        /// <summary>
        /// Writes the file now when something changed since the last write. An error of the file system reaches the
        /// caller as a <see cref="DataFileException"/> naming the file; the changes then stay unsaved. When the file could not be read, or was damaged and could not be kept aside,
        /// it may hold the only copy of the player's preferences: the save is then refused with an error in the log and
        /// the changes stay unsaved in memory (<see cref="Reload"/> tries the file again).
        /// </summary>
        public static void Save()
        {
            lock (s_gate)
            {
                if (s_entries is null || !s_dirty) return;
                if (s_guarded is not null)
                {
                    StageLog.Error($"The preferences were not saved: the file {s_guarded}, and writing would replace it.");
                    return;
                }
                try
                {
                    AtomicFile.WriteAllBytes(FilePath, Encode(s_entries));
                }
                catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
                {
                    throw DataFileException.NotSaved(FilePath, e);
                }
                s_dirty = false;
            }
        }

        /// <summary>Drops the in-memory store so that the next use reads the file again; unsaved changes are lost.</summary>
        internal static void Reload()
        {
            lock (s_gate)
            {
                s_entries = null;
                s_dirty = false;
            }
        }

        static Preferences() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate)
            {
                s_entries = null;
                s_path = null;
                s_dirty = false;
                s_guarded = null;
                if (s_hookedWorld is not null) s_hookedWorld.QuitCallbacksDone -= s_onQuit;
                s_hookedWorld = null;
            }
        }

        private static string FilePath => s_path ??= System.IO.Path.Combine(AppInfo.PersistentDataPath, FileName);

        private static Dictionary<string, Entry> Entries
        {
            get
            {
                if (s_entries is null)
                {
                    s_entries = Load(FilePath);
                    s_dirty = false;
                }
                // Changes left by a world torn down without quitting ride along with the next world's quit.
                if (s_dirty) HookQuit();
                return s_entries;
            }
        }

        private static void Set(string key, Entry entry)
        {
            lock (s_gate)
            {
                Entries[Check(key)] = entry;
                s_dirty = true;
                HookQuit();
            }
        }

        private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

        /// <summary>Follows the current world so that its clean quit writes what was changed and never saved.</summary>
        private static void HookQuit()
        {
            var world = World.CurrentOrNull;
            if (ReferenceEquals(world, s_hookedWorld) || world is null || world.IsTornDown) return;
            if (s_hookedWorld is not null) s_hookedWorld.QuitCallbacksDone -= s_onQuit;
            world.QuitCallbacksDone += s_onQuit;
            s_hookedWorld = world;
        }

        private static void OnQuit()
        {
            try
            {
                Save();
            }
            catch (DataFileException e)
            {
                StageLog.ErrorWith("The preferences could not be written at quit", e);
            }
        }
    }
}
