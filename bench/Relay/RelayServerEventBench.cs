using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Relay;
using Stage;

namespace Bench.Relay
{
    /// <summary>
    /// The server's handling of one raised event in a room of four, without sockets: decode, cache (the same code and
    /// view, so it replaces), fan-out to the three others and encode; beside it an event that is not cached.
    /// </summary>
    [MemoryDiagnoser]
    public class RelayServerEventBench
    {
        private RelayServer m_server = null!;
        private readonly List<object> m_peers = new();
        private byte[] m_cached = null!;
        private byte[] m_plain = null!;

        [GlobalSetup]
        public void Setup()
        {
            m_server = new RelayServer();
            var w = new RelayWriter();
            for (int i = 0; i < 4; i++)
            {
                var peer = m_server.AddPeerForTests();
                m_peers.Add(peer);
                w.Begin(RelayOp.JoinOrCreate).String("bench");
                w.Byte(4);
                w.Bool(true);
                w.Bool(true);
                w.String("Race");
                w.String("p" + i);
                w.Value(new Dictionary<string, object?>());
                m_server.HandleForTests(peer, w.Written.ToArray(), w.Length);
            }
            // The skin event of a character: [view id, types..., keys...], cached about the view.
            w.Begin(RelayOp.Instantiate).Int(1001);
            w.Bool(false);
            w.String("CharacterGame");
            w.Vector3(default);
            w.Quaternion(System.Numerics.Quaternion.Identity);
            w.Byte(0);
            w.Value(null);
            m_server.HandleForTests((Peer)m_peers[0], w.Written.ToArray(), w.Length);
            m_cached = Event(w, RelayCaching.AddToRoomCache);
            m_plain = Event(w, RelayCaching.None);
        }

        private static byte[] Event(RelayWriter w, RelayCaching caching)
        {
            w.Begin(RelayOp.RaiseEvent).Byte(100);
            w.Byte((byte)RelayReceivers.Others);
            w.Byte((byte)caching);
            w.Bool(true);
            w.Int(1001);
            w.Value(new object?[] { 1001, 0, 1, 2, "character_basic", "box_basic", "knife_basic" });
            return w.Written.ToArray();
        }

        [Benchmark(Baseline = true)]
        public void CachedEvent() => m_server.HandleForTests((Peer)m_peers[0], m_cached, m_cached.Length);

        [Benchmark]
        public void PlainEvent() => m_server.HandleForTests((Peer)m_peers[0], m_plain, m_plain.Length);
    }
}
