using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>A networked object's record as it crosses the wire.</summary>
    internal sealed record RelayInstantiation(
        int ViewId, int Owner, int Creator, bool IsRoomObject, string Resource, Vector3 Position, Quaternion Rotation, byte Group, object?[]? Data);

    /// <summary>Who hears a room's object traffic (the face builds objects from it; tests record it).</summary>
    internal interface IRelayTraffic
    {
        void OnInstantiated(RelayInstantiation record);

        void OnDestroyed(int viewId);

        void OnTransferred(int viewId, int owner);

        void OnCall(int viewId, string method, object?[] args, int sender);

        /// <summary>A stream update; <paramref name="values"/> stands at its first value and holds <paramref name="count"/>.</summary>
        void OnStream(int viewId, int sender, int count, RelayReader values);

        void OnLevel(string level);
    }

    public sealed partial class RelayConnection
    {
        /// <summary>A view's latest stream update, kept in one reused buffer: a newer one replaces an older one not yet run.</summary>
        private sealed class StreamSlot
        {
            public byte[] Buffer = new byte[64];
            public int Length;
            public int Count;
            public int Sender;
            public int LastSequence;
            public bool HasSequence;
            public bool Pending;
        }

        private readonly Dictionary<int, StreamSlot> m_streams = new();
        private readonly Dictionary<int, int> m_sendSequence = new();
        private readonly Dictionary<int, (int Owner, bool RoomObject)> m_objects = new();
        private readonly Queue<Callback> m_held = new();
        private readonly RelayReader m_streamReader = new();
        private int m_lastViewId;

        /// <summary>Who hears the room's object traffic.</summary>
        internal IRelayTraffic? Traffic { get; set; }

        /// <summary>
        /// While true, object traffic (events, calls, streams, instantiations, destroys, transfers) waits here in arrival
        /// order; room state still applies at once. Cleared, the held traffic runs from the next poll on.
        /// </summary>
        public bool IncomingPaused { get; set; }

        private static bool IsTraffic(CallbackKind kind) => kind >= CallbackKind.Event;

        /// <summary>The owner of a live networked object (0: none), or null when the id is not live.</summary>
        public int? OwnerOf(int viewId) => m_objects.TryGetValue(viewId, out var o) ? o.Owner : null;

        public bool IsRoomObject(int viewId) => m_objects.TryGetValue(viewId, out var o) && o.RoomObject;

        // ---- sending

        private bool CanSend() => IsReady && Room is not null;

        /// <summary>
        /// Raises an event; false when not in a room. A content the wire cannot carry raises an
        /// <see cref="ArgumentException"/> and nothing is sent.
        /// </summary>
        public bool RaiseEvent(byte code, object? content, RelayEventOptions options)
        {
            if (!CanSend()) return false;
            var w = m_writer.Begin(RelayOp.RaiseEvent);
            w.Byte(code);
            w.Byte((byte)options.Receivers);
            w.Byte((byte)options.Caching);
            w.Bool(options.Reliable);
            w.Int(options.ViewId);
            w.Value(content);
            Send(options.Reliable ? LiteNetLib.DeliveryMethod.ReliableOrdered : LiteNetLib.DeliveryMethod.Sequenced);
            return true;
        }

        /// <summary>
        /// Calls <paramref name="method"/> of a view on the clients <paramref name="target"/> names; with
        /// <paramref name="claimOnce"/> the first argument names a view only its controller may claim, once per room.
        /// </summary>
        public bool Call(int viewId, string method, RelayTarget target, object?[] args, bool claimOnce = false)
        {
            ArgumentException.ThrowIfNullOrEmpty(method);
            ArgumentNullException.ThrowIfNull(args);
            if (!CanSend()) return false;
            if (method.Length > RelayProtocol.MaxMethodName) throw new ArgumentException($"A call's method name has at most {RelayProtocol.MaxMethodName} characters.", nameof(method));
            var w = m_writer.Begin(RelayOp.SendCall);
            w.Int(viewId);
            w.String(method);
            w.Byte((byte)target);
            w.Bool(claimOnce);
            w.Count(args.Length);
            foreach (var a in args) w.Value(a);
            Send(LiteNetLib.DeliveryMethod.ReliableOrdered);
            if (target == RelayTarget.All) Traffic?.OnCall(viewId, method, args, Local.JoinNumber);
            return true;
        }

        /// <summary>
        /// Sends a networked object's record; the id comes from this player's range. A room object needs this client to
        /// be the master. Answers the view id, or 0 when nothing was sent.
        /// </summary>
        public int Instantiate(string resource, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
        {
            ArgumentException.ThrowIfNullOrEmpty(resource);
            if (!CanSend()) return 0;
            if (roomObject && !Local.IsMaster)
            {
                StageLog.Error($"Only the master client creates room objects; '{resource}' was not created.");
                return 0;
            }
            int id = NextViewId();
            if (id == 0)
            {
                StageLog.Error($"Every view id of this player is in use; '{resource}' was not created.");
                return 0;
            }
            var w = m_writer.Begin(RelayOp.Instantiate);
            w.Int(id);
            w.Bool(roomObject);
            w.String(resource);
            w.Vector3(position);
            w.Quaternion(rotation);
            w.Byte(group);
            w.Value(data);
            Send(LiteNetLib.DeliveryMethod.ReliableOrdered);
            m_objects[id] = (roomObject ? 0 : Local.JoinNumber, roomObject);
            return id;
        }

        private int NextViewId()
        {
            int first = Local.JoinNumber * RelayProtocol.ViewIdsPerPlayer + 1, last = first + RelayProtocol.ViewIdsPerPlayer - 2;
            int id = m_lastViewId >= first && m_lastViewId < last ? m_lastViewId + 1 : first;
            for (int n = 0; n < RelayProtocol.ViewIdsPerPlayer - 1; n++, id = id == last ? first : id + 1)
            {
                if (m_objects.ContainsKey(id)) continue;
                m_lastViewId = id;
                return id;
            }
            return 0;
        }

        public bool Destroy(int viewId)
        {
            if (!CanSend()) return false;
            m_objects.Remove(viewId);
            m_streams.Remove(viewId);
            m_writer.Begin(RelayOp.Destroy).Int(viewId);
            Send(LiteNetLib.DeliveryMethod.ReliableOrdered);
            return true;
        }

        public bool TransferOwnership(int viewId, int joinNumber)
        {
            if (!CanSend()) return false;
            if (m_objects.TryGetValue(viewId, out var o)) m_objects[viewId] = (joinNumber, o.RoomObject);
            else if (RelayProtocol.IsSceneViewId(viewId)) m_objects[viewId] = (joinNumber, true);
            m_writer.Begin(RelayOp.Transfer).Int(viewId);
            m_writer.Int(joinNumber);
            Send(LiteNetLib.DeliveryMethod.ReliableOrdered);
            return true;
        }

        /// <summary>Sends a view's stream update: <paramref name="count"/> values already in the wire's form. Nothing is made.</summary>
        internal bool SendStream(int viewId, int count, ReadOnlySpan<byte> values)
        {
            if (!CanSend()) return false;
            m_sendSequence.TryGetValue(viewId, out int sequence);
            m_sendSequence[viewId] = ++sequence;
            var w = m_writer.Begin(RelayOp.SendStream);
            w.Int(viewId);
            w.Int(sequence);
            w.Count(count);
            w.Raw(values);
            Send(LiteNetLib.DeliveryMethod.Sequenced);
            return true;
        }

        /// <summary>Sends boxed values as a stream update (a convenience of tests and tools).</summary>
        public bool SendStream(int viewId, params object?[] values)
        {
            var scratch = new RelayWriter();
            foreach (var v in values) scratch.Value(v);
            return SendStream(viewId, values.Length, scratch.Written);
        }

        /// <summary>Publishes the room's level (the master only; the server refuses others).</summary>
        public bool SetLevel(string level)
        {
            ArgumentNullException.ThrowIfNull(level);
            if (!CanSend()) return false;
            m_writer.Begin(RelayOp.SetLevel).String(level);
            Send(LiteNetLib.DeliveryMethod.ReliableOrdered);
            Room!.Level = level;
            return true;
        }

        // ---- receiving

        private partial bool HandleTraffic(RelayOp op, RelayReader r)
        {
            switch (op)
            {
                case RelayOp.Event:
                {
                    byte code = r.Byte();
                    int sender = r.Int();
                    r.Int(); // the view it is about: the server's business
                    var content = r.Value();
                    r.End();
                    if (Room is not null) m_callbacks.Enqueue(new Callback(CallbackKind.Event) { Number = code, Sender = sender, Content = content });
                    return true;
                }
                case RelayOp.Call:
                {
                    int viewId = r.Int();
                    var method = r.String();
                    int sender = r.Int();
                    var args = new object?[r.Count()];
                    for (int i = 0; i < args.Length; i++) args[i] = r.Value();
                    r.End();
                    if (Room is not null) m_callbacks.Enqueue(new Callback(CallbackKind.Call) { Number = viewId, Text = method, Sender = sender, Content = args });
                    return true;
                }
                case RelayOp.Instantiated:
                {
                    int viewId = r.Int(), owner = r.Int(), creator = r.Int();
                    bool roomObject = r.Bool();
                    var resource = r.String();
                    var position = r.Vector3();
                    var rotation = r.Quaternion();
                    byte group = r.Byte();
                    var data = r.Value() as object?[];
                    r.End();
                    if (Room is null) return true;
                    m_objects[viewId] = (owner, roomObject);
                    var record = new RelayInstantiation(viewId, owner, creator, roomObject, resource, position, rotation, group, data);
                    m_callbacks.Enqueue(new Callback(CallbackKind.Instantiated) { Content = record });
                    return true;
                }
                case RelayOp.Destroyed:
                {
                    int viewId = r.Int();
                    r.End();
                    if (Room is null) return true;
                    m_objects.Remove(viewId);
                    m_callbacks.Enqueue(new Callback(CallbackKind.Destroyed) { Number = viewId });
                    return true;
                }
                case RelayOp.Transferred:
                {
                    int viewId = r.Int(), owner = r.Int();
                    r.End();
                    if (Room is null) return true;
                    if (m_objects.TryGetValue(viewId, out var o)) m_objects[viewId] = (owner, o.RoomObject);
                    else if (RelayProtocol.IsSceneViewId(viewId)) m_objects[viewId] = (owner, true);
                    m_callbacks.Enqueue(new Callback(CallbackKind.Transferred) { Number = viewId, Sender = owner });
                    return true;
                }
                case RelayOp.Stream:
                {
                    int viewId = r.Int(), sender = r.Int(), sequence = r.Int();
                    int count = r.Count();
                    var values = r.Rest();
                    // Checked now, read later (perhaps after a pause): a malformed update must not reach a reader.
                    for (int i = 0; i < count; i++) r.SkipValue();
                    r.End();
                    if (Room is null) return true;
                    Stream(viewId, sender, sequence, count, values);
                    return true;
                }
                case RelayOp.SetLevel:
                {
                    var level = r.String();
                    r.End();
                    if (Room is null) return true;
                    Room.Level = level;
                    m_callbacks.Enqueue(new Callback(CallbackKind.Level) { Text = level });
                    return true;
                }
                default:
                    return false;
            }
        }

        private void Stream(int viewId, int sender, int sequence, int count, ReadOnlySpan<byte> values)
        {
            if (!m_streams.TryGetValue(viewId, out var slot)) m_streams[viewId] = slot = new StreamSlot();
            // Unreliable updates may come late: an older one than the last is dropped. Each controller counts from its
            // own start, so a view's new controller (a transfer, a master hand-over) is heard from its first update.
            if (slot.HasSequence && slot.Sender == sender && unchecked(sequence - slot.LastSequence) <= 0) return;
            slot.HasSequence = true;
            slot.LastSequence = sequence;
            if (slot.Buffer.Length < values.Length) slot.Buffer = new byte[Math.Max(values.Length, slot.Buffer.Length * 2)];
            values.CopyTo(slot.Buffer);
            slot.Length = values.Length;
            slot.Count = count;
            slot.Sender = sender;
            if (slot.Pending) return;
            slot.Pending = true;
            m_callbacks.Enqueue(new Callback(CallbackKind.Stream) { Number = viewId });
        }

        private partial void ReadJoinExtras(RelayReader r, RelayRoom room) => room.Level = r.String();

        private partial void ClearTraffic()
        {
            m_objects.Clear();
            m_streams.Clear();
            m_sendSequence.Clear();
            m_held.Clear();
            // Traffic of the old room still queued goes with it.
            int n = m_callbacks.Count;
            for (int i = 0; i < n; i++)
            {
                var c = m_callbacks.Dequeue();
                if (!IsTraffic(c.Kind)) m_callbacks.Enqueue(c);
            }
        }

        /// <summary>Runs one piece of traffic, or holds it while the queue is paused (or older traffic is still held).</summary>
        private bool HoldOrRun(in Callback c)
        {
            if (!IsTraffic(c.Kind)) return false;
            if (IncomingPaused || m_held.Count > 0) m_held.Enqueue(c);
            else RunTraffic(c);
            return true;
        }

        private void RunHeld()
        {
            int count = m_held.Count;
            for (int i = 0; i < count && !IncomingPaused && m_held.Count > 0; i++) RunTraffic(m_held.Dequeue());
        }

        private void RunTraffic(in Callback c)
        {
            var traffic = Traffic;
            try
            {
                switch (c.Kind)
                {
                    case CallbackKind.Event:
                        Callbacks?.OnEvent((byte)c.Number, c.Content, c.Sender);
                        break;
                    case CallbackKind.Call:
                        traffic?.OnCall(c.Number, c.Text!, (object?[])c.Content!, c.Sender);
                        break;
                    case CallbackKind.Instantiated:
                        traffic?.OnInstantiated((RelayInstantiation)c.Content!);
                        break;
                    case CallbackKind.Destroyed:
                        traffic?.OnDestroyed(c.Number);
                        break;
                    case CallbackKind.Transferred:
                        traffic?.OnTransferred(c.Number, c.Sender);
                        break;
                    case CallbackKind.Stream:
                        if (!m_streams.TryGetValue(c.Number, out var slot) || !slot.Pending) break;
                        slot.Pending = false;
                        m_streamReader.Reset(slot.Buffer, 0, slot.Length);
                        traffic?.OnStream(c.Number, slot.Sender, slot.Count, m_streamReader);
                        break;
                }
            }
            catch (Exception e)
            {
                StageLog.Exception(e, traffic);
            }
        }

        private partial void RunTrafficCallback(IRelayCallbacks target, in Callback c)
        {
            if (c.Kind == CallbackKind.Level) Traffic?.OnLevel(c.Text!);
        }
    }
}
