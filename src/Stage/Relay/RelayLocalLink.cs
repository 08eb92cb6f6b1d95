using System;
using System.Buffers;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// An in-memory link between a relay client and a relay server of the same process: two ordered queues, no socket.
    /// What one end sends, the other takes in the same order at its next poll, however loaded the machine; a close from
    /// either end reaches the other. The server that opens the link lends it its clock, which the client reads as is.
    /// Either end may poll from its own thread.
    /// </summary>
    public sealed class RelayLocalLink
    {
        internal enum ItemKind : byte
        {
            Message,
            Close,
        }

        /// <summary>One message (its bytes in a pooled buffer) or the close, with its cause byte.</summary>
        internal readonly struct Item
        {
            public Item(ItemKind kind, byte[]? buffer, int length, byte cause)
            {
                Kind = kind;
                Buffer = buffer;
                Length = length;
                Cause = cause;
            }

            public readonly ItemKind Kind;
            public readonly byte[]? Buffer;
            public readonly int Length;
            public readonly byte Cause;

            public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Length);

            /// <summary>Gives the buffer back: once taken and read, each item is released once.</summary>
            public void Release()
            {
                if (Buffer is not null) ArrayPool<byte>.Shared.Return(Buffer);
            }
        }

        /// <summary>What one message waiting on the link costs beside its buffer (its slot and the buffer's own header).</summary>
        public const int ItemOverhead = 64;

        /// <summary>What a message of <paramref name="length"/> bytes costs while it waits: the pool's buffer for it, and <see cref="ItemOverhead"/>.</summary>
        internal static long CostOf(int length) => (long)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, length)) + ItemOverhead;

        private readonly object m_gate = new();
        private readonly Queue<Item> m_toServer = new();
        private readonly Queue<Item> m_toClient = new();
        private long m_toClientBytes;
        private bool m_closed;

        /// <summary>A link whose server end reads the server's clock through <paramref name="serverClockMs"/>.</summary>
        public RelayLocalLink(Func<long> serverClockMs)
        {
            ServerClockMs = serverClockMs ?? throw new ArgumentNullException(nameof(serverClockMs));
        }

        /// <summary>The server's clock in milliseconds, read directly: over this link there is nothing to estimate.</summary>
        public Func<long> ServerClockMs { get; }

        /// <summary>Either end has closed the link; nothing more goes across.</summary>
        public bool IsClosed
        {
            get
            {
                lock (m_gate) return m_closed;
            }
        }

        /// <summary>
        /// Bytes the server sent that the client has not taken yet: each message's buffer and <see cref="ItemOverhead"/>.
        /// What the server holds for a client of its process, as the transport's queue is for one over the network.
        /// </summary>
        internal long QueuedToClient
        {
            get
            {
                lock (m_gate) return m_toClientBytes;
            }
        }

        internal bool SendToServer(ReadOnlySpan<byte> message) => Send(m_toServer, message);

        internal bool SendToClient(ReadOnlySpan<byte> message) => Send(m_toClient, message);

        internal bool TakeForServer(out Item item) => Take(m_toServer, out item);

        internal bool TakeForClient(out Item item) => Take(m_toClient, out item);

        /// <summary>The client ends the link; the server takes the close after what was sent before it.</summary>
        internal void CloseFromClient() => Close(m_toServer, 0);

        /// <summary>
        /// The server ends the link with <paramref name="cause"/>, which the client takes after what was sent before it;
        /// with <paramref name="dropUntaken"/> what the client has not taken goes first (a client dropped for not reading),
        /// as the transport drops what it still had to send to a client it lets go.
        /// </summary>
        internal void CloseFromServer(byte cause, bool dropUntaken = false)
        {
            lock (m_gate)
            {
                if (m_closed) return;
                if (dropUntaken)
                {
                    while (m_toClient.TryDequeue(out var item)) item.Release();
                    m_toClientBytes = 0;
                }
                Close(m_toClient, cause);
            }
        }

        private bool Send(Queue<Item> queue, ReadOnlySpan<byte> message)
        {
            lock (m_gate)
            {
                if (m_closed) return false;
                var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, message.Length));
                message.CopyTo(buffer);
                queue.Enqueue(new Item(ItemKind.Message, buffer, message.Length, 0));
                if (queue == m_toClient) m_toClientBytes += CostOf(message.Length);
                return true;
            }
        }

        private bool Take(Queue<Item> queue, out Item item)
        {
            lock (m_gate)
            {
                if (!queue.TryDequeue(out item)) return false;
                if (queue == m_toClient && item.Kind == ItemKind.Message) m_toClientBytes -= CostOf(item.Length);
                return true;
            }
        }

        private void Close(Queue<Item> toOther, byte cause)
        {
            lock (m_gate)
            {
                if (m_closed) return;
                m_closed = true;
                toOther.Enqueue(new Item(ItemKind.Close, null, 0, cause));
            }
        }
    }
}
