using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Audio
{
    /// <summary>
    /// The sound events by name, one player and one source each on a root object kept across scenes, and the groups
    /// the user muted (kept in the preference store). Before <see cref="Init"/> every group counts as muted and every
    /// player is the null player, which plays nothing.
    /// </summary>
    public static class Audio
    {
        public const string PREFS_KEY = "Ostrel.Audio.mutedGroups";

        /// <summary>The muter that stands for "group muted by the user".</summary>
        private static readonly object s_globalMuter = new();
        private static AudioPlayer s_nullPlayer = new(null, null);
        private static Dictionary<string, AudioEvent>? s_audioEvents;
        private static Dictionary<string, AudioPlayer>? s_players;
        private static SceneObject? s_rootObject;
        private static List<string>? s_mutedGroups;

        /// <summary>Raised by <see cref="SetGroupMuted"/> with the group's name and whether it is now muted.</summary>
        public static event Action<string, bool>? groupMutedChanged;

        /// <summary>Starts from empty tables with the given events; an earlier root object and its sources go.</summary>
        public static void Init(AudioEvent?[] audioEvents)
        {
            ArgumentNullException.ThrowIfNull(audioEvents);
            s_audioEvents = new Dictionary<string, AudioEvent>(StringComparer.Ordinal);
            s_players = new Dictionary<string, AudioPlayer>(StringComparer.Ordinal);
            if (s_rootObject is { IsDestroyed: false }) StageObject.DestroyImmediate(s_rootObject);
            s_rootObject = new SceneObject("Audio");
            s_rootObject.KeepAcrossScenes();
            s_mutedGroups = ReadMutedGroups();
            foreach (var audioEvent in audioEvents)
            {
                if (audioEvent is null) continue;
                if (s_audioEvents.ContainsKey(audioEvent.Name))
                {
                    StageLog.Error(string.Format("There are several AudioEvents with the same name {0}", audioEvent.Name));
                    continue;
                }
                MakePlayer(audioEvent);
            }
        }

        /// <summary>
        /// The stored groups, without empty parts: an event without a tag is never muted by a stored text that begins
        /// with "|" (as texts written by earlier versions do).
        /// </summary>
        private static List<string> ReadMutedGroups()
        {
            var text = Preferences.GetString(PREFS_KEY, string.Empty) ?? string.Empty;
            return new List<string>(text.Split('|', StringSplitOptions.RemoveEmptyEntries));
        }

        private const int ShotsReserved = 32;

        private static AudioPlayer MakePlayer(AudioEvent audioEvent)
        {
            s_audioEvents![audioEvent.Name] = audioEvent;
            var source = s_rootObject!.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.SpatialBlend = 0f;
            source.Volume = 0f;
            // A shot sounds over its earlier plays (a run of coins picked one after the other).
            if (audioEvent is ShotAudioEvent) source.ReserveOneShots(ShotsReserved);
            var player = new AudioPlayer(audioEvent, source);
            s_players![audioEvent.Name] = player;
            if (s_mutedGroups!.Contains(audioEvent.tag)) player.AddMuter(s_globalMuter);
            return player;
        }

        /// <summary>Whether the user muted the group; every group before <see cref="Init"/>.</summary>
        public static bool isGroupMuted(string name) => s_mutedGroups is null || s_mutedGroups.Contains(name);

        /// <summary>Mutes or unmutes every event tagged <paramref name="name"/> and remembers it; the current state does nothing.</summary>
        public static void SetGroupMuted(string name, bool muted)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (s_mutedGroups is null || isGroupMuted(name) == muted) return;
            if (muted) s_mutedGroups.Add(name);
            else s_mutedGroups.Remove(name);
            foreach (var player in s_players!.Values)
            {
                if (player.audioEvent!.tag != name) continue;
                if (muted) player.AddMuter(s_globalMuter);
                else player.RemoveMuter(s_globalMuter);
            }
            Preferences.SetString(PREFS_KEY, string.Join("|", s_mutedGroups));
            groupMutedChanged?.Invoke(name, muted);
        }

        /// <summary>The player of the event named <paramref name="name"/>; the null player before <see cref="Init"/>.</summary>
        public static AudioPlayer GetPlayer(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (s_players is null) return s_nullPlayer;
            if (s_players.TryGetValue(name, out var player)) return player;
            throw new ArgumentOutOfRangeException(nameof(name), "AudioEvent with name " + name + " not exists");
        }

        /// <summary>The player stored under the event's name, made on the first request for an event not given to <see cref="Init"/>.</summary>
        public static AudioPlayer GetPlayer(AudioEvent audioEvent)
        {
            ArgumentNullException.ThrowIfNull(audioEvent);
            if (s_players is null) return s_nullPlayer;
            return s_players.TryGetValue(audioEvent.Name, out var player) ? player : MakePlayer(audioEvent);
        }

        static Audio() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_nullPlayer = new AudioPlayer(null, null);
            s_audioEvents = null;
            s_players = null;
            s_rootObject = null;
            s_mutedGroups = null;
            groupMutedChanged = null;
        }
    }
}
