using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// A participant of the relay: the local player (<see cref="RelayClient.Local"/>, there from the start, carried from
    /// connection to connection) or another player of the room.
    /// </summary>
    public sealed class RelayPlayer
    {
        private readonly Dictionary<string, object?> m_properties = new(StringComparer.Ordinal);
        private string m_nickName = string.Empty;

        internal RelayPlayer(bool isLocal, int joinNumber = 0)
        {
            IsLocal = isLocal;
            JoinNumber = joinNumber;
        }

        public bool IsLocal { get; }

        /// <summary>The player's number in its room (1, 2, ... in joining order); 0 outside a room.</summary>
        public int JoinNumber { get; internal set; }

        /// <summary>The relay's id of the player, given at each connect; null before the first.</summary>
        public string? UserId { get; internal set; }

        /// <summary>Whether this player is its room's master client.</summary>
        public bool IsMaster => Room is { } room && room.MasterJoinNumber == JoinNumber;

        /// <summary>The room the player is in, or null.</summary>
        public RelayRoom? Room { get; internal set; }

        /// <summary>The name shown to the others; only the local player's can be set.</summary>
        public string NickName
        {
            get => m_nickName;
            set
            {
                if (!IsLocal) throw new InvalidOperationException("Only the local player's nickname can be set.");
                m_nickName = value ?? string.Empty;
            }
        }

        /// <summary>The player's custom properties; a key set to null holds null.</summary>
        public IReadOnlyDictionary<string, object?> CustomProperties => m_properties;

        /// <summary>
        /// Sets several custom properties in one update; keys not named keep their values. Only the local player's can be
        /// set. True when the update was applied.
        /// </summary>
        public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changes)
        {
            ArgumentNullException.ThrowIfNull(changes);
            if (!IsLocal) throw new InvalidOperationException("Only the local player's custom properties can be set.");
            foreach (var key in changes.Keys)
                if (string.IsNullOrEmpty(key)) throw new ArgumentException("A custom property needs a key.", nameof(changes));
            Apply(changes);
            return true;
        }

        internal void Apply(IEnumerable<KeyValuePair<string, object?>> changes)
        {
            foreach (var (key, value) in changes) m_properties[key] = value;
        }

        internal void ClearProperties() => m_properties.Clear();

        internal void SetNickNameFromServer(string name) => m_nickName = name;

        public override string ToString() => $"#{JoinNumber} '{m_nickName}'{(IsLocal ? " (local)" : string.Empty)}";
    }
}
