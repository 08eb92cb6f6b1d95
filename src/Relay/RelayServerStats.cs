using System.Threading;

namespace Relay
{
    /// <summary>
    /// Counters of what the server dropped or refused, and the bytes it holds; written by its loop, readable from any
    /// thread.
    /// </summary>
    public sealed class RelayServerStats
    {
        private long m_malformed;
        private long m_handlerFaults;
        private long m_refusedAuthentication;
        private long m_refusedRegion;
        private long m_refusedFull;
        private long m_kicked;
        private long m_refusedNotMaster;
        private long m_refusedProperties;
        private long m_refusedObjects;
        private long m_refusedStreams;
        private long m_refusedClaims;
        private long m_refusedCache;
        private long m_refusedCalls;
        private long m_refusedAddress;
        private long m_rateLimited;
        private long m_kickedForRate;
        private long m_expiredApps;
        private long m_droppedForQueue;
        private long m_refusedBudget;
        private long m_droppedForBudget;
        private long m_roomsClosedForBudget;
        private long m_takenForBudget;
        private long m_droppedForUsers;
        private long m_roomBytes;
        private long m_queuedBytes;
        private long m_budgetBytes;

        /// <summary>Packets that broke the wire format.</summary>
        public long MalformedPackets => Interlocked.Read(ref m_malformed);

        /// <summary>Messages whose handling failed; each was dropped.</summary>
        public long HandlerFaults => Interlocked.Read(ref m_handlerFaults);

        /// <summary>Connects refused for a protocol version or application id the server does not serve (cause 7).</summary>
        public long RefusedAuthentication => Interlocked.Read(ref m_refusedAuthentication);

        /// <summary>Connects refused for a region the server does not serve (cause 11).</summary>
        public long RefusedRegion => Interlocked.Read(ref m_refusedRegion);

        /// <summary>Connects refused at the cap of users (cause 10).</summary>
        public long RefusedFull => Interlocked.Read(ref m_refusedFull);

        /// <summary>Clients disconnected for sending too many malformed packets.</summary>
        public long KickedForMalformed => Interlocked.Read(ref m_kicked);

        /// <summary>Master-only requests (room flags, room objects, their destroys, the room's level) from another player.</summary>
        public long RefusedNotMaster => Interlocked.Read(ref m_refusedNotMaster);

        /// <summary>Nickname and property updates over the caps, refused whole.</summary>
        public long RefusedProperties => Interlocked.Read(ref m_refusedProperties);

        /// <summary>Object requests against the rules: an id outside the sender's range or live already, a room object not
        /// from the master, a destroy or transfer by a player that may not, an object beyond the sender's cap.</summary>
        public long RefusedObjects => Interlocked.Read(ref m_refusedObjects);

        /// <summary>Stream updates from a player that does not control the view.</summary>
        public long RefusedStreams => Interlocked.Read(ref m_refusedStreams);

        /// <summary>Claim-once calls (flagged, or to a listed method) that were not the first, or not from the view's controller.</summary>
        public long RefusedClaims => Interlocked.Read(ref m_refusedClaims);

        /// <summary>Cached events beyond the room's cap of entries, or beyond their sender's (or the room's) cap of bytes.</summary>
        public long RefusedCache => Interlocked.Read(ref m_refusedCache);

        /// <summary>Calls to a view that is not in the room.</summary>
        public long RefusedCalls => Interlocked.Read(ref m_refusedCalls);

        /// <summary>Connects refused at the cap of connections from one address (cause 10).</summary>
        public long RefusedAddress => Interlocked.Read(ref m_refusedAddress);

        /// <summary>Messages dropped unanswered because their connection was over its rate of messages or bytes.</summary>
        public long RateLimited => Interlocked.Read(ref m_rateLimited);

        /// <summary>Clients disconnected (cause 5) for staying over their rate.</summary>
        public long KickedForRate => Interlocked.Read(ref m_kickedForRate);

        /// <summary>Application entries (id and version) dropped after a while with no users and no rooms.</summary>
        public long ExpiredApps => Interlocked.Read(ref m_expiredApps);

        /// <summary>Clients disconnected (cause 5) because what was queued for them passed its cap: they did not read.</summary>
        public long DroppedForQueue => Interlocked.Read(ref m_droppedForQueue);

        /// <summary>Joins refused (code 12) because the server's budget could not take the joiner's window and replay.</summary>
        public long RefusedBudget => Interlocked.Read(ref m_refusedBudget);

        /// <summary>Clients disconnected (cause 5) because the server was past its budget and they held the most of an address past its share.</summary>
        public long DroppedForBudget => Interlocked.Read(ref m_droppedForBudget);

        /// <summary>Rooms taken back whole for the budget (their maker's address past its share): their players left them, keeping their connections.</summary>
        public long RoomsClosedForBudget => Interlocked.Read(ref m_roomsClosedForBudget);

        /// <summary>Things of a room (objects, scene views handed on, cached entries, claims) taken back for the budget from an address past its share.</summary>
        public long TakenForBudget => Interlocked.Read(ref m_takenForBudget);

        /// <summary>Clients disconnected (cause 10) at the cap of users to let in one of an address within its share of the slots.</summary>
        public long DroppedForUsers => Interlocked.Read(ref m_droppedForUsers);

        /// <summary>Bytes the rooms hold (objects' records, cached events, claims, kept scene views, with the server's own cost of each).</summary>
        public long RoomBytes => Interlocked.Read(ref m_roomBytes);

        /// <summary>
        /// Bytes queued for clients and not yet taken: reliable messages in the transport (with its cost of each packet;
        /// a dropped client's count stays until the transport lets it go), messages on local links, and what waits behind
        /// a join's replay (with the replay's own list).
        /// </summary>
        public long QueuedBytes => Interlocked.Read(ref m_queuedBytes);

        /// <summary>What the server holds on its clients' behalf: <see cref="RoomBytes"/> and <see cref="QueuedBytes"/>.</summary>
        public long HeldBytes => RoomBytes + QueuedBytes;

        /// <summary>
        /// What the server's budget counts (<see cref="RelayServerOptions.MaxHeldBytes"/>): <see cref="HeldBytes"/> and the
        /// part of their windows the joins under way may still fill.
        /// </summary>
        public long BudgetBytes => Interlocked.Read(ref m_budgetBytes);

        internal void DropForQueue() => Interlocked.Increment(ref m_droppedForQueue);

        internal void RefuseBudget() => Interlocked.Increment(ref m_refusedBudget);

        internal void DropForBudget() => Interlocked.Increment(ref m_droppedForBudget);

        internal void CloseRoomForBudget() => Interlocked.Increment(ref m_roomsClosedForBudget);

        internal void TakeForBudget(int things) => Interlocked.Add(ref m_takenForBudget, things);

        internal void DropForUsers() => Interlocked.Increment(ref m_droppedForUsers);

        /// <summary>The loop's own counts of held bytes, published once a pass.</summary>
        internal void Held(long roomBytes, long queuedBytes, long budgetBytes)
        {
            Interlocked.Exchange(ref m_roomBytes, roomBytes);
            Interlocked.Exchange(ref m_queuedBytes, queuedBytes);
            Interlocked.Exchange(ref m_budgetBytes, budgetBytes);
        }

        internal void RefuseAddress() => Interlocked.Increment(ref m_refusedAddress);

        internal void RateLimit() => Interlocked.Increment(ref m_rateLimited);

        internal void KickForRate() => Interlocked.Increment(ref m_kickedForRate);

        internal void ExpireApp() => Interlocked.Increment(ref m_expiredApps);

        internal void RefuseObject() => Interlocked.Increment(ref m_refusedObjects);

        internal void RefuseStream() => Interlocked.Increment(ref m_refusedStreams);

        internal void RefuseClaim() => Interlocked.Increment(ref m_refusedClaims);

        internal void RefuseCache() => Interlocked.Increment(ref m_refusedCache);

        internal void RefuseCall() => Interlocked.Increment(ref m_refusedCalls);

        internal void RefuseNotMaster() => Interlocked.Increment(ref m_refusedNotMaster);

        internal void RefuseProperties() => Interlocked.Increment(ref m_refusedProperties);

        internal void Malformed() => Interlocked.Increment(ref m_malformed);

        internal void HandlerFault() => Interlocked.Increment(ref m_handlerFaults);

        internal void RefuseAuthentication() => Interlocked.Increment(ref m_refusedAuthentication);

        internal void RefuseRegion() => Interlocked.Increment(ref m_refusedRegion);

        internal void RefuseFull() => Interlocked.Increment(ref m_refusedFull);

        internal void Kick() => Interlocked.Increment(ref m_kicked);
    }
}
