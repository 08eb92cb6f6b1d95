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
        /// <summary>The most characters a nickname has; the client and the server refuse a longer one.</summary>
        public const int MaxNickName = RelayProtocol.MaxNickname;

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
                value ??= string.Empty;
                if (value.Length > RelayProtocol.MaxNickname)
                {
                    StageLog.Error($"A relay nickname has at most {RelayProtocol.MaxNickname} characters; '{LogText.Printable(value[..8])}...' was not set.");
                    return;
                }
                if (value == m_nickName) return;
                m_nickName = value;
                NicknameSet?.Invoke(this);
            }
        }

        /// <summary>The player's custom properties; a key set to null holds null.</summary>
        public IReadOnlyDictionary<string, object?> CustomProperties => m_properties;

        /// <summary>
        /// Sets several custom properties in one update, which reaches every player of the room (this one included);
        /// keys not named keep their values. Only the local player's can be set. An update over the caps (32 keys of at
        /// most 64 characters, 512 encoded bytes a value) or with a value the relay cannot carry is refused whole, with
        /// an error logged, and false.
        /// </summary>
        public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changes)
        {
            ArgumentNullException.ThrowIfNull(changes);
            if (!IsLocal) throw new InvalidOperationException("Only the local player's custom properties can be set.");
            string? why;
            try
            {
                why = RelayProtocol.CheckProperties(changes, m_properties, s_scratch ??= new RelayWriter());
            }
            catch (ArgumentException e)
            {
                why = e.Message;
            }
            if (why is not null)
            {
                StageLog.Error($"The custom properties were not set: {why}.");
                return false;
            }
            Apply(changes);
            PropertiesSet?.Invoke(this, changes);
            return true;
        }

        [ThreadStatic] private static RelayWriter? s_scratch;

        /// <summary>Told of the local player's changes, so an online connection can send them.</summary>
        internal Action<RelayPlayer, IReadOnlyDictionary<string, object?>>? PropertiesSet;

        internal Action<RelayPlayer>? NicknameSet;

        internal void Apply(IEnumerable<KeyValuePair<string, object?>> changes)
        {
            foreach (var (key, value) in changes) m_properties[key] = value;
        }

        internal void ClearProperties() => m_properties.Clear();

        internal void SetNickNameFromServer(string name) => m_nickName = name;

        public override string ToString() => $"#{JoinNumber} '{m_nickName}'{(IsLocal ? " (local)" : string.Empty)}";
    }
}
