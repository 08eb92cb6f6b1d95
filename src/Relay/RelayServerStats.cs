using System.Threading;

namespace Relay
{
    /// <summary>Counters of what the server dropped or refused; written by its loop, readable from any thread.</summary>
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
        /// from the master, a destroy or transfer by a player that may not.</summary>
        public long RefusedObjects => Interlocked.Read(ref m_refusedObjects);

        /// <summary>Stream updates from a player that does not control the view.</summary>
        public long RefusedStreams => Interlocked.Read(ref m_refusedStreams);

        /// <summary>Claim-once calls that were not the first, or not from the view's controller.</summary>
        public long RefusedClaims => Interlocked.Read(ref m_refusedClaims);

        /// <summary>Cached events beyond the room's cap.</summary>
        public long RefusedCache => Interlocked.Read(ref m_refusedCache);

        /// <summary>Calls to a view that is not in the room.</summary>
        public long RefusedCalls => Interlocked.Read(ref m_refusedCalls);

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
