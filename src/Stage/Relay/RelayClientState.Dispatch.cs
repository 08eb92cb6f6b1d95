using System;
using System.Collections.Generic;

namespace Stage
{
    internal sealed partial class RelayClientState
    {
        private readonly Queue<Entry> m_queue = new();
        private readonly Queue<Entry> m_held = new();

        private enum EntryKind : byte
        {
            ConnectedToMaster,
            Disconnected,
            EnterRoom,
            JoinRandomFailed,
            JoinRoomFailed,
            CreateRoomFailed,
            LeftRoom,
            Call,
            Event,
        }

        /// <summary>A callback or a piece of traffic waiting for the next dispatch.</summary>
        private struct Entry
        {
            public Entry(EntryKind kind)
            {
                Kind = kind;
            }

            public EntryKind Kind;
            public int Number;
            public int Sender;
            public bool Flag;
            public string? Text;
            public RelayRoom? Room;
            public object?[]? Args;

            /// <summary>Traffic waits while the incoming queue is paused; connection and room callbacks do not.</summary>
            public readonly bool IsTraffic => Kind is EntryKind.Call or EntryKind.Event;

            public object? Content;

            /// <summary>The client's count of connection and room changes when this was queued.</summary>
            public long Changes;
        }

        private void Enqueue(Entry entry)
        {
            entry.Changes = m_changes;
            m_queue.Enqueue(entry);
        }

        /// <summary>
        /// The driver's work, once per frame: traffic held by a pause that has ended, then what arrived before this pass,
        /// in order. What a callback causes waits for the next pass.
        /// </summary>
        public void Dispatch()
        {
            if (!Holding)
            {
                int held = m_held.Count;
                for (int i = 0; i < held && !Holding && m_held.Count > 0; i++) Run(m_held.Dequeue());
            }
            int count = m_queue.Count;
            for (int i = 0; i < count && m_queue.Count > 0; i++)
            {
                var entry = m_queue.Dequeue();
                if (entry.IsTraffic && (Holding || m_held.Count > 0)) m_held.Enqueue(entry);
                else Run(entry);
            }
            PollOnline();
            Serialize();
        }

        private void Run(in Entry e)
        {
            DispatchingStale = IsStale(e);
            try
            {
                RunEntry(e);
            }
            finally
            {
                DispatchingStale = false;
            }
        }

        private void RunEntry(in Entry e)
        {
            switch (e.Kind)
            {
                case EntryKind.ConnectedToMaster:
                    foreach (var l in Listeners()) Guard(l, static x => x.OnConnectedToMaster());
                    break;
                case EntryKind.Disconnected:
                    foreach (var l in Listeners()) Guard(l, (RelayDisconnectCause)e.Number, static (x, c) => x.OnDisconnected(c));
                    break;
                case EntryKind.EnterRoom:
                    EnterRoom(e.Room!, e.Flag);
                    break;
                case EntryKind.JoinRandomFailed:
                    foreach (var l in Listeners()) Guard(l, (Code: (short)e.Number, Message: e.Text ?? string.Empty), static (x, a) => x.OnJoinRandomFailed(a.Code, a.Message));
                    break;
                case EntryKind.JoinRoomFailed:
                    foreach (var l in Listeners()) Guard(l, (Code: (short)e.Number, Message: e.Text ?? string.Empty), static (x, a) => x.OnJoinRoomFailed(a.Code, a.Message));
                    break;
                case EntryKind.CreateRoomFailed:
                    foreach (var l in Listeners()) Guard(l, (Code: (short)e.Number, Message: e.Text ?? string.Empty), static (x, a) => x.OnCreateRoomFailed(a.Code, a.Message));
                    break;
                case EntryKind.LeftRoom:
                    foreach (var l in Listeners()) Guard(l, static x => x.OnLeftRoom());
                    break;
                case EntryKind.Event:
                    foreach (var l in Listeners()) Guard(l, (Code: (byte)e.Number, e.Content, e.Sender), static (x, a) => x.OnEvent(a.Code, a.Content, a.Sender));
                    break;
                case EntryKind.Call:
                    // The object may have gone while the call waited.
                    if (FindView(e.Number) is { } view) Deliver(view, e.Text!, e.Args!, e.Sender);
                    break;
            }
        }

        private void Guard(IRelayCallbacks listener, Action<IRelayCallbacks> call)
        {
            // A listener removed by an earlier callback of this pass hears no more.
            if (!m_listeners.Contains(listener)) return;
            try
            {
                call(listener);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, listener);
            }
        }

        private void Guard<T>(IRelayCallbacks listener, T arg, Action<IRelayCallbacks, T> call)
        {
            if (!m_listeners.Contains(listener)) return;
            try
            {
                call(listener, arg);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, listener);
            }
        }

        private partial void PollOnline();
    }

    /// <summary>The hidden object, kept across scenes, whose update is the relay client's one dispatch point of a frame.</summary>
    internal sealed class RelayDriver : Script
    {
        internal RelayClientState? Client;

        protected override void OnUpdate() => Client?.Dispatch();

        protected override void OnDestroyed() => Client?.DriverDestroyed(this);
    }
}
