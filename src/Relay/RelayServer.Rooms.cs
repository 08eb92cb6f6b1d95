/*
 * Handles what clients ask of rooms: joining, making, leaving, and changing nicknames, properties
 * and room flags. HandleRoom reads a request in full and passes it to a handler; the joins meet in
 * Enter, which alone seats a peer, and LeaveRoom undoes that through Unseat, which closing a room
 * for the budget uses too. Answers are built in the shared m_writer, so each message must be sent
 * before the next is begun. A refused request is answered with JoinFailed or Refused and leaves
 * the peer's seat and data as they were. For tests, requests can be parked in m_delayed, and
 * TickRooms handles them once they are due.
 */
using System;
using System.Collections.Generic;
using System.Security.Cryptography;
using LiteNetLib;
using Stage;

namespace Relay
{
    public sealed partial class RelayServer
    {
        /// <summary>
        /// Delay in milliseconds by kind of request. Entries are above zero, since DelayForTests
        /// removes a kind instead of storing zero or less, and reads and writes take the lock on
        /// this dictionary.
        /// </summary>
        private readonly Dictionary<RelayOp, int> m_delays = new();
        /// <summary>
        /// Parked requests in order of arrival. Due is on the clock of m_now, and Message is a
        /// private copy whose byte 0 is the op, so it can be read again from its start.
        /// </summary>
        private readonly List<(long Due, Peer Peer, byte[] Message)> m_delayed = new();
        /// <summary>
        /// Lent to CheckProperties, so that checking a table does not touch the outgoing message in
        /// m_writer.
        /// </summary>
        private readonly RelayWriter m_scratch = new();
        /// <summary>
        /// The order number last given to a room. NewRoom raises it before use, so the first room
        /// gets 1 and a lower number means an older room; JoinRandom settles ties by it.
        /// </summary>
        private long m_roomOrder;
        /// <summary>
        /// Tells Delayed without a lock whether any delay is set, so ordinary traffic pays only one
        /// volatile read for this test aid.
        /// </summary>
        private volatile bool m_delaying;

        /// <summary>
        /// Holds requests of the kind <paramref name="kind"/> for <paramref name="milliseconds"/> before handling them
        /// (0 ends the delay): how tests make a slow join. Set before the clients send.
        /// </summary>
        internal void DelayForTests(RelayOp kind, int milliseconds)
        {
            lock (m_delays)
            {
                if (milliseconds <= 0) m_delays.Remove(kind);
                else m_delays[kind] = milliseconds;
                // Recomputed under the lock, so that it agrees with the dictionary after each
                // change. Ending a delay does not release requests already parked: they keep the
                // due time they were given.
                m_delaying = m_delays.Count > 0;
            }
        }

        private bool Delayed(Peer peer, RelayOp op, RelayReader r)
        {
            if (!m_delaying) return false;
            int ms;
            // Looked up again under the lock, because the delay may have been removed since the
            // flag was read.
            lock (m_delays)
                if (m_delays.Count == 0 || !m_delays.TryGetValue(op, out ms)) return false;
            // The op byte was already read from r, so the copy has one byte more than what
            // remains: with 5 bytes left it has 6, the op at index 0 and the rest from index 1. A
            // copy is needed because the request outlives this call, while the reader is reset for
            // other messages.
            var bytes = new byte[r.Remaining + 1];
            bytes[0] = (byte)op;
            r.Rest().CopyTo(bytes.AsSpan(1));
            m_delayed.Add((m_now + ms, peer, bytes));
            return true;
        }

        private void TickRooms(long now)
        {
            // The whole list is scanned because delays differ by kind: a request parked later may
            // be due sooner. One that is due exactly now is handled in this pass.
            for (int i = 0; i < m_delayed.Count; i++)
            {
                var (due, peer, message) = m_delayed[i];
                if (due > now) continue;
                // Removed before it is handled, so a request that throws is not tried again.
                // Stepping i back makes the loop visit the entry that slid into this index.
                m_delayed.RemoveAt(i--);
                if (peer.IsGone) continue; // gone meanwhile
                // Caught for each request, so a malformed one is charged to its own peer and the
                // others due are still handled.
                try
                {
                    m_reader.Reset(message, 0, message.Length);
                    var op = (RelayOp)m_reader.Byte();
                    // Without delayedAlready the request would be parked again at every due time
                    // and never handled.
                    HandleRoom(peer, op, m_reader, delayedAlready: true);
                }
                catch (RelayFormatException e)
                {
                    Malformed(peer, e.Message);
                }
            }
        }

        private bool HandleRoom(Peer peer, RelayOp op, RelayReader r) => HandleRoom(peer, op, r, delayedAlready: false);

        private bool HandleRoom(Peer peer, RelayOp op, RelayReader r, bool delayedAlready)
        {
            // Comes before any field is read, since Delayed copies what remains in the reader. A
            // parked request counts as handled.
            if (!delayedAlready && Delayed(peer, op, r)) return true;
            switch (op)
            {
                // Each room request is read whole, in the order of its fields, before anything is
                // acted on, so a format exception while reading leaves peer and room unchanged.
                // The result is true for a refused request as well, since the refusal is its
                // answer.
                case RelayOp.JoinRandom:
                {
                    var lobby = Name(r, RelayProtocol.MaxLobbyName, "lobby");
                    int expected = r.Byte();
                    ReadPlayer(peer, r, out var nickname, out var props);
                    r.End();
                    JoinRandom(peer, lobby, expected, nickname, props);
                    return true;
                }
                case RelayOp.JoinOrCreate:
                case RelayOp.Create:
                {
                    var name = Name(r, RelayProtocol.MaxRoomName, "room name");
                    int max = r.Byte();
                    bool open = r.Bool(), visible = r.Bool();
                    var lobby = Name(r, RelayProtocol.MaxLobbyName, "lobby");
                    ReadPlayer(peer, r, out var nickname, out var props);
                    r.End();
                    if (op == RelayOp.Create) Create(peer, name, max, open, visible, lobby, nickname, props);
                    else JoinOrCreate(peer, name, max, open, visible, lobby, nickname, props);
                    return true;
                }
                case RelayOp.Join:
                {
                    var name = Name(r, RelayProtocol.MaxRoomName, "room name");
                    ReadPlayer(peer, r, out var nickname, out var props);
                    r.End();
                    // When CanJoin says no it has already sent the answer, so nothing more may be
                    // sent here.
                    if (!CanJoin(peer, RelayJoinKind.Join, nickname, props, name)) return true;
                    if (!peer.App.Rooms.TryGetValue(name, out var room)) JoinFailed(peer, RelayJoinKind.Join, RelayErrorCode.NoSuchRoom, $"there is no room '{name}'");
                    else Enter(peer, room, created: false, RelayJoinKind.Join, nickname, props);
                    return true;
                }
                case RelayOp.Leave:
                    r.Bool(); // become inactive: a plain leave here
                    r.End();
                    if (peer.Room is null) Refused(peer, RelayErrorCode.BadRequest, "not in a room");
                    else LeaveRoom(peer);
                    return true;
                case RelayOp.SetProperties:
                {
                    // Null or a value of another type is a malformed message, not a refusal: it
                    // throws instead of answering the peer.
                    if (r.Value() is not Dictionary<string, object?> changes) throw new RelayFormatException("A property update is a table.");
                    r.End();
                    SetProperties(peer, changes);
                    return true;
                }
                case RelayOp.SetNickname:
                {
                    var nickname = r.String();
                    r.End();
                    if (nickname.Length > RelayProtocol.MaxNickname)
                    {
                        RefusedCounted(peer, RelayErrorCode.PropertiesRefused, $"a nickname has at most {RelayProtocol.MaxNickname} characters");
                        return true;
                    }
                    // Kept even outside a room, though the next join replaces it with the nickname
                    // that request carries.
                    peer.Nickname = nickname;
                    if (peer.Room is { } room)
                    {
                        m_writer.Begin(RelayOp.NicknameChanged).Int(peer.JoinNumber);
                        m_writer.String(nickname);
                        // Goes to the sender too, who learns from this message that the change was
                        // taken.
                        SendRoom(room, null);
                    }
                    return true;
                }
                case RelayOp.SetRoomFlags:
                {
                    bool open = r.Bool(), visible = r.Bool();
                    r.End();
                    if (peer.Room is not { } room) Refused(peer, RelayErrorCode.BadRequest, "not in a room");
                    else if (room.MasterJoinNumber != peer.JoinNumber)
                    {
                        // The master is known by its join number in the room, so the right moves
                        // as soon as LeaveRoom writes another number.
                        Stats.RefuseNotMaster();
                        Refused(peer, RelayErrorCode.NotMaster, "only the master client changes the room's flags");
                    }
                    else
                    {
                        // Open governs every later entry through Enter except that of a room's
                        // maker. Visible only matters to JoinRandom: a hidden room can still be
                        // joined by name.
                        room.Open = open;
                        room.Visible = visible;
                        m_writer.Begin(RelayOp.RoomFlags).Bool(open);
                        m_writer.Bool(visible);
                        SendRoom(room, null);
                    }
                    return true;
                }
                default:
                    // The op has been read but none of its fields, so HandleTraffic starts at the
                    // first field, and its result is passed on as it is.
                    return HandleTraffic(peer, op, r);
            }
        }

        private static string Name(RelayReader r, int max, string what) => r.String();

        /// <summary>Why a room or lobby name is refused, or null.</summary>
        private static string? BadNames(string room, string lobby)
        {
            if (room.Length > RelayProtocol.MaxRoomName) return $"a room name has at most {RelayProtocol.MaxRoomName} characters";
            if (lobby.Length > RelayProtocol.MaxLobbyName) return $"a lobby name has at most {RelayProtocol.MaxLobbyName} characters";
            return null;
        }

        /// <summary>The nickname and properties a join request carries.</summary>
        private static void ReadPlayer(Peer peer, RelayReader r, out string nickname, out Dictionary<string, object?> props)
        {
            nickname = r.String();
            // A null value fails the cast as well, so a player without properties must send an
            // empty table.
            props = r.Value() as Dictionary<string, object?> ?? throw new RelayFormatException("A join carries the player's properties as a table.");
        }

        /// <summary>
        /// Checks shared by the joins, made before any room is looked up or created. False means
        /// JoinFailed was already sent, so callers just return. Names left out default to empty and
        /// pass the length checks.
        /// </summary>
        private bool CanJoin(Peer peer, RelayJoinKind kind, string nickname, Dictionary<string, object?> props, string room = "", string lobby = "")
        {
            if (peer.Room is not null)
            {
                JoinFailed(peer, kind, RelayErrorCode.BadRequest, "already in a room");
                return false;
            }
            if (BadNames(room, lobby) is { } bad)
            {
                JoinFailed(peer, kind, RelayErrorCode.BadRequest, bad);
                return false;
            }
            // The nickname is checked first, and the table only if that passes. The properties are
            // checked against an empty table because Enter discards the peer's old ones;
            // SetProperties checks against the current ones instead. Only these two refusals are
            // counted in Stats.
            string? why = nickname.Length > RelayProtocol.MaxNickname
                ? $"a nickname has at most {RelayProtocol.MaxNickname} characters"
                : RelayProtocol.CheckProperties(props, s_none, m_scratch);
            if (why is null) return true;
            Stats.RefuseProperties();
            JoinFailed(peer, kind, RelayErrorCode.PropertiesRefused, why);
            return false;
        }

        /// <summary>
        /// Stands for a player with no properties yet. It is shared by all joins, so it must stay
        /// empty.
        /// </summary>
        private static readonly Dictionary<string, object?> s_none = new();

        /// <summary>
        /// The range includes both ends: 1 and MaxRoomPlayers are accepted, 0 is refused.
        /// </summary>
        private static bool BadMax(int max) => max is < 1 or > RelayProtocol.MaxRoomPlayers;

        private void JoinRandom(Peer peer, string lobby, int expected, string nickname, Dictionary<string, object?> props)
        {
            if (!CanJoin(peer, RelayJoinKind.Random, nickname, props, lobby: lobby)) return;
            // Only the upper end is checked, because an expected size of 0 is valid here and means
            // a room of any size.
            if (expected > RelayProtocol.MaxRoomPlayers)
            {
                JoinFailed(peer, RelayJoinKind.Random, RelayErrorCode.BadMaxPlayers, $"a room holds 1 to {RelayProtocol.MaxRoomPlayers} players");
                return;
            }
            Room? best = null;
            foreach (var room in peer.App.Rooms.Values)
            {
                // Lobby names must match exactly, and a size other than 0 must equal the room's
                // maximum, not its present number of players.
                if (room.Lobby != lobby || !room.Open || !room.Visible || room.IsFull || (expected != 0 && room.Max != expected)) continue;
                // The fullest room wins, and among equals the oldest, so the result does not
                // depend on the dictionary's order. With rooms of 3 players (order 7), 3 players
                // (order 4) and 2 players (order 1), the one with order 4 is chosen.
                if (best is null || room.Players.Count > best.Players.Count || (room.Players.Count == best.Players.Count && room.Order < best.Order)) best = room;
            }
            if (best is null) JoinFailed(peer, RelayJoinKind.Random, RelayErrorCode.NoMatchFound, "no open room matches");
            else Enter(peer, best, created: false, RelayJoinKind.Random, nickname, props);
        }

        private void JoinOrCreate(Peer peer, string name, int max, bool open, bool visible, string lobby, string nickname, Dictionary<string, object?> props)
        {
            if (!CanJoin(peer, RelayJoinKind.Join, nickname, props, name, lobby)) return;
            if (name.Length == 0)
            {
                JoinFailed(peer, RelayJoinKind.Join, RelayErrorCode.BadRequest, "join-or-create needs a room name");
                return;
            }
            // An existing room is entered as it stands: the maximum, flags and lobby in the
            // request are ignored, and even a maximum out of range is no error then.
            if (peer.App.Rooms.TryGetValue(name, out var room))
            {
                Enter(peer, room, created: false, RelayJoinKind.Join, nickname, props);
                return;
            }
            if (BadMax(max))
            {
                JoinFailed(peer, RelayJoinKind.Join, RelayErrorCode.BadMaxPlayers, $"a room holds 1 to {RelayProtocol.MaxRoomPlayers} players");
                return;
            }
            // Answers carry the kind Join even when the room is made here; the client learns that
            // from the created flag in Joined.
            Enter(peer, NewRoom(peer.App, name, lobby, max, open, visible), created: true, RelayJoinKind.Join, nickname, props);
        }

        private void Create(Peer peer, string name, int max, bool open, bool visible, string lobby, string nickname, Dictionary<string, object?> props)
        {
            if (!CanJoin(peer, RelayJoinKind.Create, nickname, props, name, lobby)) return;
            if (BadMax(max))
            {
                JoinFailed(peer, RelayJoinKind.Create, RelayErrorCode.BadMaxPlayers, $"a room holds 1 to {RelayProtocol.MaxRoomPlayers} players");
                return;
            }
            if (name.Length > 0 && peer.App.Rooms.ContainsKey(name))
            {
                JoinFailed(peer, RelayJoinKind.Create, RelayErrorCode.NameTaken, $"the room '{name}' exists");
                return;
            }
            // An empty name asks the server to choose one: 8 random bytes give 16 lowercase hex
            // digits, drawn again while the app has a room of that name.
            if (name.Length == 0)
                do name = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
                while (peer.App.Rooms.ContainsKey(name));
            Enter(peer, NewRoom(peer.App, name, lobby, max, open, visible), created: true, RelayJoinKind.Create, nickname, props);
        }

        private Room NewRoom(App app, string name, string lobby, int max, bool open, bool visible)
        {
            var room = new Room(app, name, lobby, max, open, visible, ++m_roomOrder);
            // The room is listed before anyone is in it, so Enter must seat the maker or take it
            // out again. The assignment would replace a room of the same name, so callers must
            // have made sure the name is unused.
            app.Rooms[name] = room;
            return room;
        }

        /// <summary>Puts the peer in the room, or answers why not; a room made for the peer is gone again when it cannot enter.</summary>
        private void Enter(Peer peer, Room room, bool created, RelayJoinKind kind, string nickname, Dictionary<string, object?> props)
        {
            // The maker may enter a room it asked to be closed from the start.
            if (!created && !room.Open)
            {
                JoinFailed(peer, kind, RelayErrorCode.RoomClosed, $"the room '{room.Name}' is closed");
                return;
            }
            if (room.IsFull)
            {
                JoinFailed(peer, kind, RelayErrorCode.RoomFull, $"the room '{room.Name}' is full");
                return;
            }
            if (JoinRefusal(peer, room) is { } why)
            {
                // NewRoom has already listed the room, and without this it would stay there with
                // no players.
                if (created) room.App.Rooms.Remove(room.Name);
                JoinFailed(peer, kind, RelayErrorCode.ServerFull, why);
                return;
            }
            // No refusal comes after this point. The properties are copied into the peer's own
            // table after clearing it, so nothing from an earlier room carries over.
            peer.Nickname = nickname;
            peer.Properties.Clear();
            foreach (var (k, v) in props) peer.Properties[k] = v;
            peer.Room = room;
            // Must be set before the master's number and the Joined message below, which both read
            // it.
            peer.JoinNumber = room.NextJoinNumber();
            room.Players.Add(peer);
            peer.App.PlayersInRooms++;
            if (created)
            {
                room.MasterJoinNumber = peer.JoinNumber;
                // The room counts as a user of its maker's address, so Forget keeps that Holder
                // even when the maker's connection has gone. Maker is also what decides in
                // TakeBack whether the room may be closed whole.
                peer.Holder.Users++;
                room.Maker = peer.Holder;
            }

            var w = m_writer.Begin(RelayOp.Joined);
            w.Bool(created);
            w.String(room.Name);
            w.String(room.Lobby);
            w.Byte((byte)room.Max);
            w.Bool(room.Open);
            w.Bool(room.Visible);
            w.Int(room.MasterJoinNumber);
            w.Int(peer.JoinNumber);
            w.Count(room.Players.Count);
            // The peer was added above, so the list it receives includes itself.
            foreach (var p in room.Players) WritePlayer(w, p);
            WriteJoinExtras(w, peer, room);
            Send(peer, DeliveryMethod.ReliableOrdered);

            // The others are told only after the newcomer's own Joined has gone out; the newcomer
            // is left out, having had its entry in that list.
            WritePlayer(m_writer.Begin(RelayOp.PlayerEntered), peer);
            SendRoom(room, peer);
            SendJoinTraffic(peer, room);
        }

        /// <summary>
        /// The layout of one player, shared by the list in Joined and by PlayerEntered, so a change
        /// here alters both messages.
        /// </summary>
        private static void WritePlayer(RelayWriter w, Peer p)
        {
            w.Int(p.JoinNumber);
            w.String(p.UserId);
            w.String(p.Nickname);
            w.Value(p.Properties);
        }

        /// <summary>
        /// Answers a failed join; kind tells the client which sort of join failed. It begins a new
        /// message in m_writer, so it must not be called while another is half written.
        /// </summary>
        private void JoinFailed(Peer peer, RelayJoinKind kind, short code, string message)
        {
            var w = m_writer.Begin(RelayOp.JoinFailed);
            w.Byte((byte)kind);
            w.Short(code);
            w.String(message);
            Send(peer, DeliveryMethod.ReliableOrdered);
        }

        private void Refused(Peer peer, short code, string message)
        {
            m_writer.Begin(RelayOp.Refused).Short(code);
            m_writer.String(message);
            Send(peer, DeliveryMethod.ReliableOrdered);
        }

        private void RefusedCounted(Peer peer, short code, string message)
        {
            Stats.RefuseProperties();
            Refused(peer, code, message);
        }

        /// <summary>Sends the message in the writer to every player of the room but <paramref name="except"/>.</summary>
        private void SendRoom(Room room, Peer? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
        {
            foreach (var p in room.Players)
                if (!ReferenceEquals(p, except)) Send(p, method);
        }

        private void SetProperties(Peer peer, Dictionary<string, object?> changes)
        {
            if (peer.Room is not { } room)
            {
                Refused(peer, RelayErrorCode.BadRequest, "not in a room");
                return;
            }
            // The whole update is checked before any of it is applied, so a refused one changes
            // nothing.
            if (RelayProtocol.CheckProperties(changes, peer.Properties, m_scratch) is { } why)
            {
                RefusedCounted(peer, RelayErrorCode.PropertiesRefused, why);
                return;
            }
            // Merges into the present properties. A null value is stored under its key and does
            // not remove it: {a: 1, b: 2} changed by {b: null} becomes {a: 1, b: null}.
            foreach (var (k, v) in changes) peer.Properties[k] = v;
            m_writer.Begin(RelayOp.PropertiesUpdated).Int(peer.JoinNumber);
            // Only the changed entries are sent, to the sender as well, so clients have to merge
            // them in the same way.
            m_writer.Value(changes);
            SendRoom(room, null);
        }

        /// <summary>
        /// The peer leaves its room (on request, dropped or gone); the master passes to the lowest join number left. It is
        /// told it left unless it is gone; a dropped one is sent nothing more anyway.
        /// </summary>
        private void LeaveRoom(Peer peer)
        {
            // Makes a second call harmless, for a peer already taken out of its room.
            if (peer.Room is not { } room) return;
            // Saved now because Unseat sets it to 0, and the messages and the master check below
            // need it.
            int number = peer.JoinNumber;
            room.Players.Remove(peer);
            Unseat(peer);
            if (!peer.IsGone)
            {
                m_writer.Begin(RelayOp.Left);
                Send(peer, DeliveryMethod.ReliableOrdered);
            }
            // Nobody is left to be told or to become master, so the room is unlisted and ended
            // instead.
            if (room.Players.Count == 0)
            {
                room.App.Rooms.Remove(room.Name);
                RoomGone(room);
                return;
            }
            m_writer.Begin(RelayOp.PlayerLeft).Int(number);
            SendRoom(room, null);
            if (room.MasterJoinNumber == number)
            {
                // Index 0 exists because the empty room returned above. If master 1 leaves players
                // 5, 2 and 3, player 2 becomes master.
                Peer next = room.Players[0];
                foreach (var p in room.Players)
                    if (p.JoinNumber < next.JoinNumber) next = p;
                room.MasterJoinNumber = next.JoinNumber;
                m_writer.Begin(RelayOp.MasterSwitched).Int(next.JoinNumber);
                SendRoom(room, null);
            }
            LeftTraffic(room, number);
        }

        /// <summary>
        /// The peer is no longer of its room (the caller takes it off the room's players): its replay ends, and what stays
        /// of it in the room is the room's now, counted against its address still; a next room starts its counts afresh.
        /// </summary>
        private void Unseat(Peer peer)
        {
            // Runs while the peer still has its room and join number, which are cleared below.
            EndReplay(peer);
            // Balances the increment in Enter, so Unseat must run exactly once for each seat.
            peer.App.PlayersInRooms--;
            peer.Room = null;
            peer.JoinNumber = 0;
            // Only the peer's own counts restart. The bytes in its Holder are left alone, since
            // the room still keeps those things.
            peer.Objects = 0;
            peer.CachedBytes = 0;
        }
    }
}
