/*
 * Decides which clients get in, registers them, and undoes that when they go. A network connect
 * runs through Request, which has Admit parse the payload and check it; a refusal is counted,
 * logged and answered with a one-byte cause, while an accepted connection gets a Peer in its Tag
 * and passes to Welcome. Welcome takes the counts, holder and slot that Gone later gives back, so
 * a change to one needs its match in the other. Bytes still queued at the end pass to Drain, and
 * TickDraining settles them later. Parsing uses the shared m_reader, so these methods cannot run
 * side by side.
 */
using System;
using System.Linq;
using System.Security.Cryptography;
using LiteNetLib;
using Stage;

namespace Relay
{
    public sealed partial class RelayServer
    {
        /// <summary>What a connect request asked for, or why it is refused.</summary>
        private readonly record struct Admission(RelayDisconnectCause? Refusal, string Why, string AppId, string AppVersion, string Nickname, bool PerAddress = false);

        /// <summary>A connect request over the network: protocol version, application id and version, region, nickname.</summary>
        private void Request(LiteConnectionRequest request)
        {
            var address = request.RemoteEndPoint.Address;
            var data = request.Data;
            // With NetworkRefusal set, the payload is not even parsed: each network connect is
            // refused with that text as the reason.
            var admission = m_options.NetworkRefusal is { } why
                ? new Admission(RelayDisconnectCause.InvalidAuthentication, why, "", "", "")
                : Admit(data.RawData, data.Position, data.AvailableBytes, address);
            if (admission.Refusal is { } cause)
            {
                Refused(request.RemoteEndPoint.ToString(), cause, admission.Why, admission.PerAddress);
                // The client learns only the cause byte; the wording of the refusal stays in the
                // server's log.
                request.Reject(new[] { (byte)cause });
                return;
            }
            var net = request.Accept();
            // Nothing has been counted for this client yet, so there is nothing to undo here.
            if (net is null) return;
            var peer = new Peer(net, AppOf(admission.AppId, admission.AppVersion), NewUserId(), Truncate(admission.Nickname, RelayProtocol.MaxNickname));
            // Set before Welcome sends anything: Delivered and Gone find the peer through the Tag
            // and ignore a connection without one.
            net.Tag = peer;
            Welcome(peer);
        }

        /// <summary>The checks of every connect, over the network or through a local link (which has no address).</summary>
        private Admission Admit(byte[] data, int offset, int count, System.Net.IPAddress? address)
        {
            string appId, appVersion, region, nickname;
            try
            {
                m_reader.Reset(data, offset, count);
                ushort version = m_reader.UShort();
                // Judged before the strings are read, so a client of another version is refused
                // for its version even if the rest of its payload is laid out differently.
                if (version != RelayProtocol.Version) return Refusal(RelayDisconnectCause.InvalidAuthentication, $"protocol version {version}");
                appId = m_reader.String();
                appVersion = m_reader.String();
                region = m_reader.String();
                nickname = m_reader.String();
                m_reader.End();
            }
            catch (RelayFormatException e)
            {
                // Over the network a malformed connect moves two counters: this one, and the
                // authentication refusals when Request passes the cause to Refused.
                Stats.Malformed();
                return Refusal(RelayDisconnectCause.InvalidAuthentication, $"a malformed connect ({e.Message})");
            }
            if (appId.Length > MaxAppName || appVersion.Length > MaxAppName)
                return Refusal(RelayDisconnectCause.InvalidAuthentication, $"an application id or version over {MaxAppName} characters");
            // An empty list admits any id; otherwise the match is exact, case included. Regions
            // work the same way below.
            if (m_options.AppIds.Count > 0 && !m_options.AppIds.Contains(appId, StringComparer.Ordinal))
                return Refusal(RelayDisconnectCause.InvalidAuthentication, $"application id '{appId}'");
            if (m_options.Regions.Count > 0 && !m_options.Regions.Contains(region, StringComparer.Ordinal))
                return Refusal(RelayDisconnectCause.InvalidRegion, $"region '{region}'");
            // A local link has no address, hence a null key, and skips the cap per address.
            var key = address is null ? null : KeyOf(address);
            if (!SlotFor(key))
                return Refusal(RelayDisconnectCause.MaxUsersReached, $"the cap of {m_options.MaxUsers} users");
            // Same cause as a full server, so the client cannot tell them apart; PerAddress only
            // selects the counter in Refused.
            if (key is not null && AddressFull(key))
                return Refusal(RelayDisconnectCause.MaxUsersReached, $"the cap of {m_options.MaxConnectionsPerAddress} connections from {Holder.Describe(key)}") with { PerAddress = true };
            // Comes last, once no check can refuse the connect any more.
            MakeSlot(key);
            return new Admission(null, "", appId, appVersion, nickname);
        }

        private static Admission Refusal(RelayDisconnectCause cause, string why) => new(cause, why, "", "", "");

        /// <summary>A client let in: counted, and welcomed with its user id, the server's clock and the counts.</summary>
        private void Welcome(Peer peer)
        {
            m_peers.Add(peer);
            m_userCount = m_peers.Count;
            CountAddress(peer.Key, +1);
            // Needed before the first send, because queued bytes are charged to peer.Holder.
            peer.Holder = Take(peer.Key);
            TakeSlot(peer);
            peer.LastActive = m_now;
            peer.App.Users++;
            var w = m_writer.Begin(RelayOp.Welcome);
            w.String(peer.UserId);
            w.Long(ClockMs);
            WriteStats(w, peer.App);
            Send(peer, DeliveryMethod.ReliableOrdered);
        }

        /// <summary>A client without a transport (its sends are only counted), for benchmarks of the handlers; not with a running loop.</summary>
        internal Peer AddPeerForTests(string appId = "bench", string appVersion = "1")
        {
            var app = AppOf(appId, appVersion);
            // With neither transport nor link, Deliver falls through to its Sunk counters. No
            // address is counted and no welcome is sent.
            var peer = new Peer(null, app, NewUserId(), string.Empty) { Holder = Take(null) };
            TakeSlot(peer);
            m_peers.Add(peer);
            m_userCount = m_peers.Count;
            app.Users++;
            return peer;
        }

        /// <summary>Handles one message from <paramref name="peer"/> as the loop would.</summary>
        internal void HandleForTests(Peer peer, byte[] message, int length)
        {
            m_reader.Reset(message, 0, length);
            Handle(peer, m_reader);
        }

        private void Refused(string from, RelayDisconnectCause cause, string what, bool perAddress)
        {
            switch (cause)
            {
                case RelayDisconnectCause.InvalidRegion: Stats.RefuseRegion(); break;
                // The guarded case must stand before the plain one, which would otherwise cover
                // it.
                case RelayDisconnectCause.MaxUsersReached when perAddress: Stats.RefuseAddress(); break;
                case RelayDisconnectCause.MaxUsersReached: Stats.RefuseFull(); break;
                default: Stats.RefuseAuthentication(); break;
            }
            Refusals.Note(m_now, $"{from}: {what} (cause {(int)cause})");
        }

        private ThrottledLog? m_refusals;

        /// <summary>A burst of refused connects is one line a second, with its count.</summary>
        private ThrottledLog Refusals => m_refusals ??= new ThrottledLog(Log, "refused", "connects");

        /// <summary>128 random bits as text: the client never chooses its id.</summary>
        private static string NewUserId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

        /// <summary>
        /// Text of exactly max characters is kept whole; with a max of 4, "abcdef" becomes "abcd".
        /// </summary>
        private static string Truncate(string text, int max) => text.Length <= max ? text : text[..max];

        /// <summary>A client is gone over the network (its disconnect, a time-out, a kick): it leaves its room.</summary>
        private void Gone(LiteNetPeer net)
        {
            if (net.Tag is not Peer peer) return;
            // Later delivery reports then find no peer and only return their checkpoint to the
            // pool, leaving the counts Drain has taken over alone.
            net.Tag = null;
            Gone(peer, net);
        }

        private void Gone(Peer peer, LiteNetPeer? net = null)
        {
            // A second call would lower the counts and release the holder twice.
            if (peer.IsGone) return;
            peer.IsGone = true;
            LeaveRoom(peer);
            ForgetWaiting(peer);
            if (peer.Link is not null) ForgetLink(peer);
            m_peers.Remove(peer);
            m_userCount = m_peers.Count;
            // A client the server dropped has already been through FreeSlot in Drop, so this is
            // its second call.
            FreeSlot(peer);
            // Must precede Release: with bytes still queued, Drain adds a user to the holder,
            // which keeps it until TickDraining releases it. With 12,000 bytes sent and 7,000
            // acknowledged, 5,000 stay counted.
            bool draining = net is not null && Drain(peer, net);
            // Drain returns true only for a client dropped with bytes still queued; TickDraining
            // then lowers the address's count instead.
            if (!draining) CountAddress(peer.Key, -1);
            Release(peer.Holder);
            UserGone(peer.App);
        }
    }
}
