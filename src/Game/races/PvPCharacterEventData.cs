using System;

namespace Ostrel.Races
{
    /// <summary>Event 102: [0] the view id, [1] the user id of the view's owner (or of the local player), [2] the nickname.</summary>
    public sealed class PvPNicknameChangedEventData : IRelayEventDataProvider, IRelayEventData<PvPNicknameChangedEventData>
    {
        private readonly object[] m_data = new object[3];

        public int ViewId;
        public string UserId = string.Empty;
        public string Nickname = string.Empty;

        public bool IsValid { get; private set; } = true;

        public object[] ToEventData()
        {
            m_data[0] = ViewId;
            m_data[1] = UserId;
            m_data[2] = Nickname;
            return m_data;
        }

        public PvPNicknameChangedEventData FromEventData(object[] eventData)
        {
            ArgumentNullException.ThrowIfNull(eventData);
            IsValid = eventData.Length >= 3 && RelayEventData.Int(eventData[0], out ViewId)
                && eventData[1] is string && eventData[2] is string;
            if (IsValid)
            {
                UserId = (string)eventData[1];
                Nickname = (string)eventData[2];
            }
            return this;
        }
    }

    /// <summary>Event 103: [0] the view id, [1] the bot behaviour's id (-1: none), [2] whether the bot is driven.</summary>
    public sealed class PvPBotModelEventData : IRelayEventDataProvider, IRelayEventData<PvPBotModelEventData>
    {
        private readonly object[] m_data = new object[3];

        public int ViewId;
        public int BotAiId;
        public bool IsActive;

        public bool IsValid { get; private set; } = true;

        public object[] ToEventData()
        {
            m_data[0] = ViewId;
            m_data[1] = BotAiId;
            m_data[2] = IsActive;
            return m_data;
        }

        public PvPBotModelEventData FromEventData(object[] eventData)
        {
            ArgumentNullException.ThrowIfNull(eventData);
            IsValid = eventData.Length >= 3 && RelayEventData.Int(eventData[0], out ViewId)
                && RelayEventData.Int(eventData[1], out BotAiId) && eventData[2] is bool;
            if (IsValid) IsActive = (bool)eventData[2];
            return this;
        }
    }

    /// <summary>Event 104 (defined, never sent): [0] the view id, [1] the user id.</summary>
    public sealed class PvPPlayerStateEventData : IRelayEventDataProvider, IRelayEventData<PvPPlayerStateEventData>
    {
        private readonly object[] m_data = new object[2];

        public int ViewId;
        public string UserId = string.Empty;

        public bool IsValid { get; private set; } = true;

        public object[] ToEventData()
        {
            m_data[0] = ViewId;
            m_data[1] = UserId;
            return m_data;
        }

        public PvPPlayerStateEventData FromEventData(object[] eventData)
        {
            ArgumentNullException.ThrowIfNull(eventData);
            IsValid = eventData.Length >= 2 && RelayEventData.Int(eventData[0], out ViewId) && eventData[1] is string;
            if (IsValid) UserId = (string)eventData[1];
            return this;
        }
    }
}
