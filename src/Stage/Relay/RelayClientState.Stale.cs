namespace Stage
{
    internal sealed partial class RelayClientState
    {
        // A callback is heard a dispatch after its cause, when the client may already be on a newer connection or room:
        // a level's leave-and-disconnect is heard after the next level has connected and joined again. Every connect,
        // disconnect and join request counts one change; a queued callback keeps the count it was queued at, so its
        // dispatch can tell whether what it tells of is still the client's.
        private long m_changes;
        private long m_connectionChangedAt;
        private long m_roomChangedAt;
        // Online a local leave is answered by the server; a join asked for meanwhile makes that answer stale.
        private long? m_onlineLeaveAt;

        /// <summary>Whether the callback being dispatched tells of a connection or room the client has left behind since.</summary>
        public bool DispatchingStale { get; private set; }

        private void ConnectionChanged()
        {
            m_connectionChangedAt = m_roomChangedAt = ++m_changes;
            m_onlineLeaveAt = null;
        }

        private void RoomChanged() => m_roomChangedAt = ++m_changes;

        /// <summary>The connection callbacks go stale with a later connect or disconnect; the room callbacks with a join request too.</summary>
        private bool IsStale(in Entry e) => (e.Kind is EntryKind.ConnectedToMaster or EntryKind.Disconnected ? m_connectionChangedAt : m_roomChangedAt) > e.Changes;

        /// <summary>The server's answer to a leave of this client is stale when a join was asked for after the leave.</summary>
        private bool TakeOnlineLeave()
        {
            bool stale = m_onlineLeaveAt is { } at && m_roomChangedAt > at;
            m_onlineLeaveAt = null;
            return stale;
        }
    }
}
