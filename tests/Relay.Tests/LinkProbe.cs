using System;
using System.Collections.Generic;
using System.Net;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// A bare client on an in-memory link of a stepped server: it sends messages as bytes of a test's choosing, past
    /// every check of the real client, and keeps what the server sends back.
    /// </summary>
    internal sealed class LinkProbe : HeardMessages
    {
        private readonly RelayLocalLink m_link;

        /// <summary>Opens a link (from <paramref name="from"/>, or a link's own) and sends its connect request; the server takes it at its next step.</summary>
        public LinkProbe(RelayServer server, string appId = "ostrel", IPAddress? from = null)
        {
            m_link = from is null ? server.OpenLocalLink() : server.OpenLocalLinkForTests(from);
            m_link.SendToServer(RawProbe.Request(appId));
        }

        /// <summary>The cause byte of the server's close; null while the link is open.</summary>
        public byte? Cause { get; private set; }

        public void Send(byte[] message) => Assert.True(m_link.SendToServer(message));

        /// <summary>Sends unless the link is closed (the server dropped the client, unread): whether it went.</summary>
        public bool TrySend(byte[] message) => m_link.SendToServer(message);

        /// <summary>What the server sent that the probe has not taken, as the link counts it.</summary>
        public long Untaken => m_link.QueuedToClient;

        /// <summary>What the link held for the messages the probe took, all told, as the link counts it.</summary>
        public long TakenCost { get; private set; }

        /// <summary>While true the probe takes nothing the server sends: a client that does not read.</summary>
        public bool Silent { get; set; }

        /// <summary>Takes what the server sent since the last call (nothing while <see cref="Silent"/>).</summary>
        public void Take()
        {
            if (Silent) return;
            while (m_link.TakeForClient(out var item))
            {
                try
                {
                    if (item.Kind == RelayLocalLink.ItemKind.Close) Cause = item.Cause;
                    else
                    {
                        Add(item.Bytes.ToArray());
                        TakenCost += RelayLocalLink.CostOf(item.Bytes.Length);
                    }
                }
                finally
                {
                    item.Release();
                }
            }
        }

        public void Close() => m_link.CloseFromClient();
    }

    /// <summary>
    /// A server stepped by the test on the hand clock (<see cref="RelayTest.Now"/>, in milliseconds) and bare clients on
    /// local links: each <see cref="Step"/> handles all that was sent before it, so the counts of what passes are exact.
    /// </summary>
    public abstract class SteppedTest : RelayTest
    {
        private readonly List<LinkProbe> m_probes = new();
        private RelayServer? m_server;

        /// <summary>A server on the hand clock that sends no counts to the clients, since a test counts what they hear.</summary>
        protected RelayServer Stepped(RelayServerOptions? options = null)
            => m_server = StartServer((options ?? new RelayServerOptions()) with { StatsIntervalMs = int.MaxValue });

        /// <summary>One pass of the server, then every probe takes what it was sent.</summary>
        protected void Step() => StepServers();

        protected override void StepServers()
        {
            base.StepServers();
            foreach (var p in m_probes) p.Take();
        }

        /// <summary>A probe connected and welcomed, in no room; from <paramref name="from"/> when one is named.</summary>
        private protected LinkProbe Linked(string appId = "ostrel", IPAddress? from = null)
        {
            var probe = Linking(appId, from);
            Step();
            Assert.True(probe.Heard(RelayOp.Welcome));
            return probe;
        }

        /// <summary>A probe whose connect request the server takes at its next step, welcomed or refused.</summary>
        private protected LinkProbe Linking(string appId = "ostrel", IPAddress? from = null)
        {
            var probe = new LinkProbe(m_server!, appId, from);
            m_probes.Add(probe);
            return probe;
        }

        /// <summary>A probe in the room <paramref name="room"/> (made by the first to enter, for <paramref name="max"/> players).</summary>
        private protected LinkProbe Entered(string room, int max = 4, IPAddress? from = null)
        {
            var probe = Linked(from: from);
            probe.Send(RawWire.JoinOrCreate(room, max));
            Step();
            Assert.True(probe.Heard(RelayOp.Joined));
            return probe;
        }

        /// <summary>A bare client over the network (loopback) connected and welcomed, the server stepped meanwhile.</summary>
        private protected RawProbe Dialled()
        {
            var probe = Probe();
            probe.BeginOpen(m_server!.Port);
            Assert.True(StepUntil(() => probe.Heard(RelayOp.Welcome)));
            return probe;
        }

        /// <summary>
        /// Steps the server and the clients over the network, 10 ms of the hand clock a step, until
        /// <paramref name="condition"/> holds; false after 10 s of it.
        /// </summary>
        protected bool StepUntil(Func<bool> condition) => StepUntil(condition, 10);
    }
}
