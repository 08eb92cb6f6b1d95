/*
 * Builds one binary message at a time in a growing array that is reused between messages. Begin or
 * Reset sets the length back to zero, the write methods append through Take, which enforces the
 * packet limit and grows the array, and the result is read from Written or from Buffer with
 * Length. Plain writes such as Int put down bare bytes, while the Value overloads put a tag byte
 * first so that RelayReader can tell the type. An exception can leave part of a message behind, so
 * start again with Begin or Reset before reusing the writer.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Numerics;
using System.Text;

namespace Stage
{
    /// <summary>
    /// Writes one message of the relay's wire into a reusable buffer: fixed-width little-endian numbers, varint lengths,
    /// UTF-8 strings and tagged values. A value the wire cannot carry, or a message over the limits, raises an
    /// <see cref="ArgumentException"/> and the caller sends nothing.
    /// </summary>
    internal sealed class RelayWriter
    {
        /// <summary>
        /// Replaced by a larger array when a message outgrows it, and otherwise kept across
        /// messages to avoid allocating each time.
        /// </summary>
        private byte[] m_buffer;
        /// <summary>
        /// Bytes written so far, and also the index where the next field goes.
        /// </summary>
        private int m_length;

        public RelayWriter(int capacity = 256)
        {
            // The floor of 16 keeps a zero or negative capacity from failing, and gives the
            // doubling in Take something to double.
            m_buffer = new byte[Math.Max(16, capacity)];
        }

        /// <summary>
        /// The whole array, of which just the first Length bytes belong to the message. Fetch it
        /// after the last write: growth swaps the array, and the next message overwrites the same
        /// bytes.
        /// </summary>
        public byte[] Buffer => m_buffer;

        public int Length => m_length;

        public ReadOnlySpan<byte> Written => m_buffer.AsSpan(0, m_length);

        /// <summary>
        /// Only the length changes. Old bytes stay in the array until they are overwritten, so a
        /// span taken from Written earlier will show the new message's data.
        /// </summary>
        public void Reset() => m_length = 0;

        /// <summary>Starts a new message of the kind <paramref name="op"/>.</summary>
        public RelayWriter Begin(RelayOp op)
        {
            m_length = 0;
            Byte((byte)op);
            return this;
        }

        private Span<byte> Take(int count)
        {
            int end = m_length + count;
            // Tested before anything changes, so a field that would go over the limit adds none of
            // its own bytes.
            if (end > RelayProtocol.MaxPacket)
                throw new ArgumentException($"A relay message holds at most {RelayProtocol.MaxPacket} bytes.");
            // Doubles to keep repeated growth rare, but takes the exact need if that is larger and
            // never more than MaxPacket. From 256 bytes, a need of 300 asks for 512, and a need of
            // 900 asks for 900. Resize copies what is already written into the new array.
            if (end > m_buffer.Length) Array.Resize(ref m_buffer, Math.Min(RelayProtocol.MaxPacket, Math.Max(end, m_buffer.Length * 2)));
            // Sliced after the resize so that it points into the current array. Fill it before the
            // next Take, which may move the message elsewhere.
            var span = m_buffer.AsSpan(m_length, count);
            m_length = end;
            return span;
        }

        public void Byte(byte value) => Take(1)[0] = value;

        public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

        public void Short(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

        public void UShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

        public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

        public void Long(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

        public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

        public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

        public void Vector2(Vector2 v)
        {
            // Reserves the whole vector at once, so the packet limit cannot cut it between
            // components. The X, Y order must match RelayReader.Vector2.
            var s = Take(8);
            BinaryPrimitives.WriteSingleLittleEndian(s, v.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y);
        }

        public void Vector3(Vector3 v)
        {
            var s = Take(12);
            BinaryPrimitives.WriteSingleLittleEndian(s, v.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[8..], v.Z);
        }

        public void Quaternion(Quaternion q)
        {
            var s = Take(16);
            BinaryPrimitives.WriteSingleLittleEndian(s, q.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], q.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[8..], q.Z);
            BinaryPrimitives.WriteSingleLittleEndian(s[12..], q.W);
        }

        /// <summary>Bytes already in the wire's form (a value read and passed on unread).</summary>
        public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

        /// <summary>An unsigned LEB128 count.</summary>
        public void Count(int value)
        {
            // The upper limit is not tested here: callers run CheckLength first, because
            // RelayReader.Count refuses anything over MaxLength.
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A count is never negative.");
            uint v = (uint)value;
            // Writes the low seven bits first and sets the high bit while more remain. For 300
            // (0x12C) the first byte is 0xAC, the shift leaves 2, and 0x02 ends it. Values below
            // 128, zero included, take one byte.
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
        }

        private static void CheckLength(int length, string what)
        {
            if (length > RelayProtocol.MaxLength)
                throw new ArgumentException($"A relay {what} holds at most {RelayProtocol.MaxLength} (this one {length}).");
        }

        /// <summary>A UTF-8 string (null is written as empty).</summary>
        public void String(string? value)
        {
            value ??= string.Empty;
            // Measured in bytes before writing, since the prefix holds the encoded size and comes
            // first. Encoding.UTF8 turns an unpaired surrogate into U+FFFD, so the output passes
            // the reader's strict decoding, though such a string comes back changed.
            int bytes = Encoding.UTF8.GetByteCount(value);
            CheckLength(bytes, "string's UTF-8 bytes");
            Count(bytes);
            Encoding.UTF8.GetBytes(value, Take(bytes));
        }

        // ---- tagged values

        private void Tag(RelayTag tag) => Byte((byte)tag);

        /// <summary>
        /// The tag holds the whole value, with no payload byte, unlike Bool, which writes 0 or 1.
        /// </summary>
        public void Value(bool value) => Tag(value ? RelayTag.True : RelayTag.False);

        public void Value(byte value)
        {
            Tag(RelayTag.Byte);
            Byte(value);
        }

        public void Value(short value)
        {
            Tag(RelayTag.Short);
            Short(value);
        }

        public void Value(int value)
        {
            Tag(RelayTag.Int);
            Int(value);
        }

        public void Value(long value)
        {
            Tag(RelayTag.Long);
            Long(value);
        }

        public void Value(float value)
        {
            Tag(RelayTag.Float);
            Float(value);
        }

        public void Value(double value)
        {
            Tag(RelayTag.Double);
            Double(value);
        }

        public void Value(Vector2 value)
        {
            Tag(RelayTag.Vector2);
            Vector2(value);
        }

        public void Value(Vector3 value)
        {
            Tag(RelayTag.Vector3);
            Vector3(value);
        }

        public void Value(Quaternion value)
        {
            Tag(RelayTag.Quaternion);
            Quaternion(value);
        }

        /// <summary>Any value the wire carries, with its exact type; an enum as its underlying number.</summary>
        public void Value(object? value) => Value(value, 0);

        /// <summary>
        /// Dispatches on the runtime type. The calls to Value(b), Value(i) and the like pick the
        /// typed overload by static type, which writes the matching tag. Depth counts the
        /// containers around this value and is passed on only by arrays of objects and tables.
        /// </summary>
        private void Value(object? value, int depth)
        {
            switch (value)
            {
                case null: Tag(RelayTag.Null); return;
                case bool b: Value(b); return;
                case byte b: Value(b); return;
                case short s: Value(s); return;
                case int i: Value(i); return;
                case long l: Value(l); return;
                case float f: Value(f); return;
                case double d: Value(d); return;
                // A null never gets here, as the first case gives it the Null tag. So a null value
                // stays distinct from an empty string, although String itself writes both alike.
                case string s:
                    Tag(RelayTag.String);
                    String(s);
                    return;
                case byte[] bytes:
                    // The length is checked before the tag goes out, as in the other array cases,
                    // so a refused array adds nothing to the message.
                    CheckLength(bytes.Length, "byte array");
                    Tag(RelayTag.Bytes);
                    Count(bytes.Length);
                    bytes.CopyTo(Take(bytes.Length));
                    return;
                case int[] ints:
                    CheckLength(ints.Length, "array");
                    Tag(RelayTag.Ints);
                    Count(ints.Length);
                    foreach (var i in ints) Int(i);
                    return;
                // Has to come before object?[], because array covariance makes a string[] match
                // that too. Elements are written untagged, so a null element is read back as an
                // empty string.
                case string[] strings:
                    CheckLength(strings.Length, "array");
                    Tag(RelayTag.Strings);
                    Count(strings.Length);
                    foreach (var s in strings) String(s);
                    return;
                // Takes arrays of reference types, each element with its own tag. An array of
                // value types such as float[] is not an object[] and ends in the default case.
                case object?[] objects:
                    Nest(depth);
                    CheckLength(objects.Length, "array");
                    Tag(RelayTag.Objects);
                    Count(objects.Length);
                    foreach (var o in objects) Value(o, depth + 1);
                    return;
                // Matches on the exact type arguments: a Dictionary<string, int> does not
                // implement this interface and is refused below.
                case IReadOnlyDictionary<string, object?> table:
                    Nest(depth);
                    CheckLength(table.Count, "table");
                    Tag(RelayTag.Table);
                    // The count goes out before the entries, so the table must not change while it
                    // is being written.
                    Count(table.Count);
                    foreach (var (k, v) in table)
                    {
                        // Without this test String would write a null key as an empty one.
                        String(k ?? throw new ArgumentException("A relay table has no null keys."));
                        Value(v, depth + 1);
                    }
                    return;
                case Vector2 v2: Value(v2); return;
                case Vector3 v3: Value(v3); return;
                case Quaternion q: Value(q); return;
                // A boxed enum does not match the number cases above, so it arrives here.
                case Enum e:
                    WriteEnum(e);
                    return;
                default:
                    throw new ArgumentException($"The relay cannot send a value of type {value.GetType().FullName}.");
            }
        }

        private static void Nest(int depth)
        {
            // The same bound as RelayReader.Nest, so whatever nesting is written here can be read
            // there. It also stops an array that contains itself from recursing without end.
            if (depth >= RelayProtocol.MaxDepth)
                throw new ArgumentException($"Relay values nest at most {RelayProtocol.MaxDepth} deep.");
        }

        private void WriteEnum(Enum e)
        {
            // The enum type is not recorded: an enum based on int is written as an Int and comes
            // back as a plain int. Each conversion returns the exact underlying type, which
            // selects the overload and so the tag. Enums based on sbyte, ushort, uint or ulong
            // have no tag and throw.
            var underlying = System.Enum.GetUnderlyingType(e.GetType());
            if (underlying == typeof(int)) Value(Convert.ToInt32(e));
            else if (underlying == typeof(byte)) Value(Convert.ToByte(e));
            else if (underlying == typeof(short)) Value(Convert.ToInt16(e));
            else if (underlying == typeof(long)) Value(Convert.ToInt64(e));
            else throw new ArgumentException($"The relay cannot send {e.GetType().FullName}: its underlying type {underlying.Name} has no tag.");
        }
    }
}
