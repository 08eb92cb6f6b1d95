/*
 * Sends the room requests and applies the server's answers to the room and its players. A join or
 * create request reserves the joining flag in CanJoin, is written into the shared writer and
 * leaves through SendJoin; the answer, read by HandleRoom, releases the flag. HandleRoom changes
 * the state at once and queues a callback, which RunRoomCallback delivers later. Local changes to
 * nickname, properties and room flags are sent only while in a room. Messages and callbacks that
 * are not about the room pass on to the traffic handlers.
 */
using System;
using System.Collections.Generic;

namespace Stage
{
    public sealed partial class RelayConnection
    {
        private static readonly IReadOnlyDictionary<string, object?> s_noChanges = new Dictionary<string, object?>();
        /// <summary>
        /// Set by CanJoin; cleared by the answer, by a request that could not be written, or by
        /// ClearRoomState. While it is set, further join and create calls return false.
        /// </summary>
        private bool m_joining;
        /// <summary>
        /// Tells the Left message that answers LeaveRoom from one the server sends by itself. Room
        /// is already null in the first case, so it could not tell them apart from a stray message.
        /// </summary>
        private bool m_leaving;

        /// <summary>The room this client is in, or null.</summary>
        public RelayRoom? Room { get; private set; }

        public bool InRoom => Room is not null;

        /// <summary>A join or create request went out and its answer has not come.</summary>
        public bool Joining => m_joining;

        /// <summary>
        /// Tests and reserves in one step: after true, the caller must send the request or clear
        /// m_joining, or no later join gets through. The public methods check their arguments
        /// first, because an exception after this call would leave the flag set.
        /// </summary>
        private bool CanJoin()
        {
            if (!IsReady || Room is not null || m_joining) return false;
            m_joining = true;
            return true;
        }

        /// <summary>
        /// Asks to join a random open, visible room of <paramref name="lobby"/> with a free place whose maximum is
        /// <paramref name="expectedMaxPlayers"/> (0: any), the fullest first, then the oldest. True when the request went
        /// out: connected to master and neither in nor joining a room. No room: random-join-failed with 32760.
        /// </summary>
        public bool JoinRandomRoom(string lobby, int expectedMaxPlayers)
        {
            ArgumentNullException.ThrowIfNull(lobby);
            if (!CanJoin()) return false;
            var w = m_writer.Begin(RelayOp.JoinRandom);
            w.String(lobby);
            w.Byte(ClampMax(expectedMaxPlayers));
            return SendJoin(w);
        }

        /// <summary>Joins the room named <paramref name="name"/>, making it (this client its master) when there is none.</summary>
        public bool JoinOrCreateRoom(string name, RelayRoomOptions options, string lobby)
            => SendRoomRequest(RelayOp.JoinOrCreate, name ?? throw new ArgumentNullException(nameof(name)), options, lobby);

        /// <summary>Makes a room; without a name the server gives it a unique one.</summary>
        public bool CreateRoom(RelayRoomOptions options, string lobby, string? name = null)
            => SendRoomRequest(RelayOp.Create, name ?? string.Empty, options, lobby);

        /// <summary>Joins the existing room named <paramref name="name"/>.</summary>
        public bool JoinRoom(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (!CanJoin()) return false;
            var w = m_writer.Begin(RelayOp.Join);
            w.String(name);
            return SendJoin(w);
        }

        private bool SendRoomRequest(RelayOp op, string name, RelayRoomOptions options, string lobby)
        {
            ArgumentNullException.ThrowIfNull(options);
            ArgumentNullException.ThrowIfNull(lobby);
            if (!CanJoin()) return false;
            // The order of the writes is the message format; a field added or moved here has to
            // change on the server too.
            var w = m_writer.Begin(op);
            w.String(name);
            // A maximum out of range goes as it is (clamped to a byte): the server answers with its failure code.
            w.Byte(ClampMax(options.MaxPlayers));
            w.Bool(options.IsOpen);
            w.Bool(options.IsVisible);
            w.String(lobby);
            return SendJoin(w);
        }

        /// <summary>
        /// A plain cast would wrap: 256 would become 0, which a random join reads as any maximum.
        /// Clamped, 256 goes out as 255 and -1 as 0.
        /// </summary>
        private static byte ClampMax(int max) => (byte)Math.Clamp(max, 0, 255);

        /// <summary>The join request carries the local nickname and properties, so others see them with the player.</summary>
        private bool SendJoin(RelayWriter w)
        {
            try
            {
                w.String(Local.NickName);
                w.Value(Local.CustomProperties);
            }
            catch (ArgumentException e)
            {
                // A nickname or property value that cannot be written ends the request before
                // anything is sent. No answer will come to clear the flag, so it is cleared here.
                m_joining = false;
                StageLog.Error($"The join request was not sent: {e.Message}");
                return false;
            }
            // Reliable and ordered, like the other room requests, so that a leave or a property
            // change cannot overtake the join it follows.
            Send(LiteNetLib.DeliveryMethod.ReliableOrdered);
            return true;
        }

        /// <summary>
        /// Leaves the room: it is gone here at once, the left callback comes when the server answers. The become-inactive
        /// flag is taken as a plain leave.
        /// </summary>
        public bool LeaveRoom(bool becomeInactive = false)
        {
            if (Room is null || !IsReady) return false;
            m_writer.Begin(RelayOp.Leave).Bool(becomeInactive);
            Send(LiteNetLib.DeliveryMethod.ReliableOrdered);
            // Has to come before m_leaving is set, since it resets that flag too. With the order
            // swapped, the server's answer would find neither flag nor room and the left callback
            // would be lost.
            ClearRoomState();
            m_leaving = true;
            return true;
        }

        /// <summary>
        /// Outside a room nothing is sent: the next join request carries the whole property table.
        /// In a room only the changes go out.
        /// </summary>
        private void OnLocalProperties(RelayPlayer player, IReadOnlyDictionary<string, object?> changes)
        {
            if (Room is null || !IsReady) return;
            m_writer.Begin(RelayOp.SetProperties).Value(changes);
            Send(LiteNetLib.DeliveryMethod.ReliableOrdered);
        }

        /// <summary>
        /// As with properties, a nickname set outside a room travels with the next join request.
        /// </summary>
        private void OnLocalNickname(RelayPlayer player)
        {
            if (Room is null || !IsReady) return;
            m_writer.Begin(RelayOp.SetNickname).String(player.NickName);
            Send(LiteNetLib.DeliveryMethod.ReliableOrdered);
        }

        /// <summary>
        /// A room the client has left may still be held by a caller and raise this, so only the
        /// current room's changes are sent. Both flags go out even when one changed.
        /// </summary>
        private void OnRoomFlags(RelayRoom room)
        {
            if (!ReferenceEquals(room, Room) || !IsReady) return;
            m_writer.Begin(RelayOp.SetRoomFlags).Bool(room.IsOpen);
            m_writer.Bool(room.IsVisible);
            Send(LiteNetLib.DeliveryMethod.ReliableOrdered);
        }

        /// <summary>
        /// Ends the room on this side only: nothing is sent and no callback is queued, which is
        /// left to the callers. It also gives up a pending join or leave. Join number 0 means that
        /// the client has no place in a room.
        /// </summary>
        private partial void ClearRoomState()
        {
            m_joining = false;
            m_leaving = false;
            Room?.Close();
            Room = null;
            Local.JoinNumber = 0;
            ClearTraffic();
        }

        /// <summary>
        /// Reads one player entry. The client's own number yields the existing Local object, so
        /// references to it stay valid across rooms; other numbers yield a new player. With
        /// Local.JoinNumber at 3, entry 3 is Local and entry 1 is new. Local.JoinNumber must
        /// therefore be set before the list is read.
        /// </summary>
        private RelayPlayer ReadPlayer(RelayReader r)
        {
            int number = r.Int();
            var userId = r.String();
            var nickname = r.String();
            if (r.Value() is not Dictionary<string, object?> props) throw new RelayFormatException("A player's properties are a table.");
            var player = number == Local.JoinNumber && Local.JoinNumber != 0 ? Local : new RelayPlayer(isLocal: false, number);
            player.UserId = userId;
            player.SetNickNameFromServer(nickname);
            // The local player keeps its own table, and the values read for it are dropped.
            if (!player.IsLocal)
            {
                player.ClearProperties();
                player.Apply(props);
            }
            return player;
        }

        /// <summary>
        /// An unknown number counts as a malformed message. Callers test Room for null first, so
        /// that messages still under way after a leave are ignored instead of throwing.
        /// </summary>
        private RelayPlayer Player(int joinNumber)
            => Room?.GetPlayer(joinNumber) ?? throw new RelayFormatException($"There is no player {joinNumber} in the room.");

        /// <summary>
        /// Returns true for a message handled here, otherwise what HandleTraffic returns. Each case
        /// reads its message to the end before it looks at Room, so a message that is ignored for
        /// lack of a room is still checked for its format.
        /// </summary>
        private partial bool HandleRoom(RelayOp op, RelayReader r)
        {
            switch (op)
            {
                case RelayOp.Joined:
                {
                    bool created = r.Bool();
                    var name = r.String();
                    var lobby = r.String();
                    int max = r.Byte();
                    bool open = r.Bool(), visible = r.Bool();
                    int master = r.Int();
                    int mine = r.Int();
                    var room = new RelayRoom(name, lobby, new RelayRoomOptions(max) { IsOpen = open, IsVisible = visible }) { MasterJoinNumber = master };
                    // Must precede the player list: ReadPlayer recognises the local player by this
                    // number.
                    Local.JoinNumber = mine;
                    int count = r.Count();
                    for (int i = 0; i < count; i++) room.AddPlayer(ReadPlayer(r));
                    // Holds only if one of the entries carried this client's number and so added
                    // Local to the new room.
                    if (Local.Room != room) throw new RelayFormatException("The join answer does not list this client.");
                    ReadJoinExtras(r, room);
                    r.End();
                    room.FlagsChanged = OnRoomFlags;
                    m_joining = false;
                    // Assigned after the whole answer has been read, so one that fails to parse
                    // never shows up as the current room.
                    Room = room;
                    // Created comes before joined. A join-or-create that found an existing room
                    // queues only the joined callback.
                    if (created) m_callbacks.Enqueue(new Callback(CallbackKind.CreatedRoom));
                    m_callbacks.Enqueue(new Callback(CallbackKind.JoinedRoom));
                    return true;
                }
                case RelayOp.JoinFailed:
                {
                    var kind = (RelayJoinKind)r.Byte();
                    short code = r.Short();
                    var message = r.String();
                    r.End();
                    m_joining = false;
                    // Kinds other than random and create are reported as a failed join of a named
                    // room.
                    var callback = kind switch
                    {
                        RelayJoinKind.Random => CallbackKind.JoinRandomFailed,
                        RelayJoinKind.Create => CallbackKind.CreateRoomFailed,
                        _ => CallbackKind.JoinRoomFailed,
                    };
                    m_callbacks.Enqueue(new Callback(callback) { Number = code, Text = message });
                    return true;
                }
                case RelayOp.Left:
                    r.End();
                    // Three cases: the answer to LeaveRoom, where the room was cleared when
                    // asking; a removal by the server, where it is cleared now; and neither, which
                    // returns without a callback.
                    if (m_leaving) m_leaving = false;
                    else if (Room is not null) ClearRoomState();
                    else return true;
                    m_callbacks.Enqueue(new Callback(CallbackKind.LeftRoom));
                    return true;
                case RelayOp.PlayerEntered:
                {
                    var player = ReadPlayer(r);
                    r.End();
                    if (Room is null) return true;
                    Room.AddPlayer(player);
                    m_callbacks.Enqueue(new Callback(CallbackKind.PlayerEntered) { Player = player });
                    return true;
                }
                case RelayOp.PlayerLeft:
                {
                    int number = r.Int();
                    r.End();
                    if (Room is null) return true;
                    var player = Player(number);
                    Room.RemovePlayer(player);
                    // The entry carries the player object itself, since the room no longer finds
                    // it by number when the callback runs.
                    m_callbacks.Enqueue(new Callback(CallbackKind.PlayerLeft) { Player = player });
                    return true;
                }
                case RelayOp.PropertiesUpdated:
                {
                    int number = r.Int();
                    if (r.Value() is not Dictionary<string, object?> changes) throw new RelayFormatException("A property update is a table.");
                    r.End();
                    if (Room is null) return true;
                    var player = Player(number);
                    // Applied now, while the callback comes later. If two updates set a score to 1
                    // and then 2 before callbacks run, the first callback gets a table with 1 but
                    // a player already at 2.
                    player.Apply(changes);
                    m_callbacks.Enqueue(new Callback(CallbackKind.PropertiesUpdated) { Player = player, Table = changes });
                    return true;
                }
                case RelayOp.NicknameChanged:
                {
                    int number = r.Int();
                    var name = r.String();
                    r.End();
                    if (Room is null) return true;
                    var player = Player(number);
                    player.SetNickNameFromServer(name);
                    m_callbacks.Enqueue(new Callback(CallbackKind.NicknameChanged) { Player = player });
                    return true;
                }
                case RelayOp.MasterSwitched:
                {
                    int number = r.Int();
                    r.End();
                    if (Room is null) return true;
                    // Looked up before the number is stored, so an unknown number throws and
                    // leaves the old master in place.
                    var player = Player(number);
                    Room.MasterJoinNumber = number;
                    m_callbacks.Enqueue(new Callback(CallbackKind.MasterSwitched) { Player = player });
                    return true;
                }
                case RelayOp.RoomFlags:
                {
                    bool open = r.Bool(), visible = r.Bool();
                    r.End();
                    // No callback is queued for this: a reader of the room sees the new flags from
                    // here on.
                    Room?.SetFlagsFromServer(open, visible);
                    return true;
                }
                // A refusal is only logged: the room, the players and the joining flag stay as
                // they are.
                case RelayOp.Refused:
                {
                    short code = r.Short();
                    var message = r.String();
                    r.End();
                    // A finish claimed twice (two colliders crossing the line in one frame) is expected: the first counts.
                    if (code == RelayErrorCode.ClaimRefused) StageLog.Warning($"The relay server refused a claim (code {code}): {message}.");
                    else StageLog.Error($"The relay server refused a request (code {code}): {message}.");
                    return true;
                }
                default:
                    return HandleTraffic(op, r);
            }
        }

        /// <summary>
        /// The null-forgiving marks rely on HandleRoom, which fills Text for the failure kinds and
        /// Player for the player kinds. The cast back to short loses nothing, since Number was set
        /// from a short.
        /// </summary>
        private void RunRoomCallback(IRelayCallbacks target, in Callback c)
        {
            switch (c.Kind)
            {
                case CallbackKind.CreatedRoom: target.OnCreatedRoom(); break;
                case CallbackKind.JoinedRoom: target.OnJoinedRoom(); break;
                case CallbackKind.JoinRandomFailed: target.OnJoinRandomFailed((short)c.Number, c.Text!); break;
                case CallbackKind.JoinRoomFailed: target.OnJoinRoomFailed((short)c.Number, c.Text!); break;
                case CallbackKind.CreateRoomFailed: target.OnCreateRoomFailed((short)c.Number, c.Text!); break;
                case CallbackKind.LeftRoom: target.OnLeftRoom(); break;
                case CallbackKind.PlayerEntered: target.OnPlayerEntered(c.Player!); break;
                case CallbackKind.PlayerLeft: target.OnPlayerLeft(c.Player!); break;
                case CallbackKind.PropertiesUpdated: target.OnPlayerPropertiesUpdated(c.Player!, c.Table ?? s_noChanges); break;
                case CallbackKind.NicknameChanged: target.OnNicknameChanged(c.Player!); break;
                case CallbackKind.MasterSwitched: target.OnMasterSwitched(c.Player!); break;
                default: RunTrafficCallback(target, c); break;
            }
        }
    }
}
