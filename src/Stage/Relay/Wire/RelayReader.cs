/*
 * Decodes one binary message by moving a position forward through a caller's byte array. Reset
 * picks the range, the read methods advance only through Take, which does the bounds check, and
 * End confirms that nothing is left over. Plain reads such as Int expect the caller to know the
 * layout, while Value, SkipValue and the typed readers such as IntValue first consume a tag byte
 * that says what follows. To pass a value on undecoded, note Position, call SkipValue, then take
 * Since(start), which is in the form that RelayWriter.Raw accepts. A failed read does not rewind
 * what was consumed before it.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Numerics;
using System.Text;

namespace Stage
{
    /// <summary>
    /// Reads one message of the relay's wire from a buffer it does not own. Anything that breaks the format (a truncated
    /// field, an unknown tag, an over-long or too deep value) raises <see cref="RelayFormatException"/>.
    /// </summary>
    internal sealed class RelayReader
    {
        /// <summary>
        /// Starts empty, so a reader that was never Reset has nothing remaining and its first read
        /// fails as a truncated message, not as a null reference.
        /// </summary>
        private byte[] m_data = Array.Empty<byte>();
        /// <summary>
        /// Index into the whole buffer, not into the message: after Reset with offset 8 it starts
        /// at 8. It never passes m_end.
        /// </summary>
        private int m_position;
        /// <summary>
        /// Exclusive end of the message. Bytes of the buffer beyond it are never read, even when
        /// the array is longer.
        /// </summary>
        private int m_end;

        public RelayReader()
        {
        }

        public RelayReader(byte[] data) => Reset(data, 0, data.Length);

        public void Reset(byte[] data, int offset, int count)
        {
            // The unsigned casts turn a negative number into a huge one, so one comparison rejects
            // both negative and too large. The offset is tested first, which keeps the subtraction
            // from going negative. With 10 bytes and offset 8, a count of 2 passes and 3 throws.
            if ((uint)offset > (uint)data.Length || (uint)count > (uint)(data.Length - offset))
                throw new ArgumentOutOfRangeException(nameof(count), count, "The range lies outside the buffer.");
            // The array is kept, not copied, so the caller must leave its contents alone while the
            // reader or any span from it is in use.
            m_data = data;
            m_position = offset;
            m_end = offset + count;
        }

        public int Remaining => m_end - m_position;

        /// <summary>What is left of the message.</summary>
        public ReadOnlySpan<byte> Rest() => m_data.AsSpan(m_position, m_end - m_position);

        /// <summary>The message is over: anything left is a fault.</summary>
        public void End()
        {
            if (m_position != m_end) throw new RelayFormatException($"{m_end - m_position} bytes follow the end of the message.");
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            // Comparing with what remains, instead of adding count to the position, cannot
            // overflow for a large count. The check comes before the move, so a field that does
            // not fit leaves the position where it was.
            if (count > m_end - m_position) throw new RelayFormatException("The message ends in the middle of a field.");
            // A view into the buffer, not a copy. Callers that hand data out, such as the Bytes
            // case in Value, must copy it themselves.
            var span = m_data.AsSpan(m_position, count);
            m_position += count;
            return span;
        }

        public byte Byte() => Take(1)[0];

        /// <summary>
        /// Strict on purpose of the format: just 0 and 1 are accepted, so a byte of 2 is an error
        /// and not true.
        /// </summary>
        public bool Bool() => Byte() switch
        {
            0 => false,
            1 => true,
            var b => throw new RelayFormatException($"{b} is not a boolean."),
        };

        public short Short() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

        public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        public Vector2 Vector2()
        {
            // One Take for the whole vector means it is read completely or not at all. Components
            // lie in X, Y order, four bytes each, matching RelayWriter.
            var s = Take(8);
            return new Vector2(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]));
        }

        public Vector3 Vector3()
        {
            var s = Take(12);
            return new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
        }

        public Quaternion Quaternion()
        {
            var s = Take(16);
            return new Quaternion(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[8..]), BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
        }

        /// <summary>A varint count of at most <see cref="RelayProtocol.MaxLength"/>.</summary>
        public int Count()
        {
            uint value = 0;
            // Seven bits per byte, lowest group first, with the high bit meaning that more follow.
            // The bytes AC 02 give 0x2C + (2 << 7) = 44 + 256 = 300. Shifts run 0, 7, 14, 21, 28,
            // so a fifth byte with its high bit still set ends the loop and throws.
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    // Checked before the cast and before any caller uses the number, so a declared
                    // length over the limit never reaches an allocation or a Take.
                    if (value > RelayProtocol.MaxLength) throw new RelayFormatException($"A length of {value} is over the limit of {RelayProtocol.MaxLength}.");
                    return (int)value;
                }
            }
            throw new RelayFormatException("A length runs past five bytes.");
        }

        public string String()
        {
            // The length counts UTF-8 bytes, not characters: "é" is stored with a length of 2.
            // Zero gives an empty string, never null.
            int bytes = Count();
            var span = Take(bytes);
            try
            {
                return s_utf8.GetString(span);
            }
            catch (DecoderFallbackException)
            {
                // Translated so that callers meet the same exception type for bad text as for
                // other broken input.
                throw new RelayFormatException("A string is not valid UTF-8.");
            }
        }

        /// <summary>
        /// The shared Encoding.UTF8 would silently replace bad bytes with U+FFFD. This instance
        /// throws instead, which the catch in String depends on.
        /// </summary>
        private static readonly Encoding s_utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

        // ---- tagged values

        public RelayTag Tag()
        {
            byte b = Byte();
            // Accepts every byte up to Quaternion, so it relies on that being the highest tag. A
            // tag added after it would be refused here until this bound moves.
            if (b > (byte)RelayTag.Quaternion) throw new RelayFormatException($"{b} is not a value tag.");
            return (RelayTag)b;
        }

        /// <summary>The next value, boxed as its exact type.</summary>
        public object? Value() => Value(0);

        /// <summary>
        /// Depth is the number of containers around this value: 0 at the top, one more for each
        /// Objects or Table entered. It bounds the recursion through Nest.
        /// </summary>
        private object? Value(int depth)
        {
            var tag = Tag();
            switch (tag)
            {
                case RelayTag.Null: return null;
                case RelayTag.False: return false;
                case RelayTag.True: return true;
                case RelayTag.Byte: return Byte();
                case RelayTag.Short: return Short();
                case RelayTag.Int: return Int();
                case RelayTag.Long: return Long();
                case RelayTag.Float: return Float();
                case RelayTag.Double: return Double();
                case RelayTag.String: return String();
                // Take returns a view of the buffer, so ToArray gives the result its own storage
                // that outlives the next Reset.
                case RelayTag.Bytes: return Take(Count()).ToArray();
                case RelayTag.Ints:
                {
                    // The elements carry no tags of their own, because the array's tag already
                    // fixes their type. A count of zero gives an empty array, not null.
                    var a = new int[Count()];
                    for (int i = 0; i < a.Length; i++) a[i] = Int();
                    return a;
                }
                case RelayTag.Strings:
                {
                    var a = new string[Count()];
                    for (int i = 0; i < a.Length; i++) a[i] = String();
                    return a;
                }
                case RelayTag.Objects:
                {
                    Nest(depth);
                    var a = new object?[Count()];
                    for (int i = 0; i < a.Length; i++) a[i] = Value(depth + 1);
                    return a;
                }
                case RelayTag.Table:
                {
                    Nest(depth);
                    int n = Count();
                    // Keys compare ordinally, so "a" and "A" are two entries.
                    var t = new Dictionary<string, object?>(n, StringComparer.Ordinal);
                    for (int i = 0; i < n; i++)
                    {
                        var key = String();
                        // The key is read first and the value second, as arguments evaluate left
                        // to right. A repeated key is refused instead of letting one entry
                        // overwrite the other.
                        if (!t.TryAdd(key, Value(depth + 1))) throw new RelayFormatException($"A table names '{key}' twice.");
                    }
                    return t;
                }
                case RelayTag.Vector2: return Vector2();
                case RelayTag.Vector3: return Vector3();
                // Tag has already refused anything above Quaternion, so this branch stands for
                // that one tag. A new tag needs its own case, or it would be read here as 16 bytes
                // of quaternion.
                default: return Quaternion();
            }
        }

        /// <summary>Checks the next value and steps over it, making nothing: how a relay passes values on unread.</summary>
        public void SkipValue() => SkipValue(0);

        /// <summary>
        /// Mirrors Value(int) tag by tag and must consume exactly the same number of bytes, or the
        /// fields after a skipped value would be misread.
        /// </summary>
        private void SkipValue(int depth)
        {
            var tag = Tag();
            switch (tag)
            {
                case RelayTag.Null:
                case RelayTag.False:
                case RelayTag.True:
                    return;
                case RelayTag.Byte: Take(1); return;
                case RelayTag.Short: Take(2); return;
                case RelayTag.Int:
                case RelayTag.Float:
                    Take(4);
                    return;
                case RelayTag.Long:
                case RelayTag.Double:
                case RelayTag.Vector2:
                    Take(8);
                    return;
                case RelayTag.Vector3: Take(12); return;
                case RelayTag.Quaternion: Take(16); return;
                case RelayTag.String:
                    SkipString();
                    return;
                case RelayTag.Bytes: Take(Count()); return;
                // Ints are four bytes each with no tags, so the run is skipped in one step: a
                // count of 3 skips 12 bytes.
                case RelayTag.Ints: Take(Count() * 4); return;
                case RelayTag.Strings:
                {
                    int n = Count();
                    for (int i = 0; i < n; i++) SkipString();
                    return;
                }
                case RelayTag.Objects:
                {
                    Nest(depth);
                    int n = Count();
                    for (int i = 0; i < n; i++) SkipValue(depth + 1);
                    return;
                }
                // Table is the one tag left here. Each entry is an untagged key string followed by
                // a tagged value.
                default:
                {
                    Nest(depth);
                    int n = Count();
                    for (int i = 0; i < n; i++)
                    {
                        SkipString();
                        SkipValue(depth + 1);
                    }
                    return;
                }
            }
        }

        private void SkipString()
        {
            var span = Take(Count());
            // Validates without decoding, so text that String would refuse is also refused when
            // merely passed on.
            if (!System.Text.Unicode.Utf8.IsValid(span)) throw new RelayFormatException("A string is not valid UTF-8.");
        }

        /// <summary>Where the reader stands in its buffer.</summary>
        public int Position => m_position;

        /// <summary>The bytes from <paramref name="start"/> to where the reader stands.</summary>
        public ReadOnlySpan<byte> Since(int start) => m_data.AsSpan(start, m_position - start);

        private static void Nest(int depth)
        {
            // Only containers call this, before reading their count. Containers at depths 0 to
            // MaxDepth - 1 pass, and plain values may sit one level deeper inside the last of
            // them. RelayWriter.Nest applies the same bound.
            if (depth >= RelayProtocol.MaxDepth) throw new RelayFormatException($"Values nest deeper than {RelayProtocol.MaxDepth}.");
        }

        /// <summary>The next value when it is exactly of the tag's type, without boxing; another type fails as a cast would.</summary>
        private void Expect(RelayTag tag)
        {
            // The tag is consumed even when it does not match, so the reader then stands on the
            // payload and the read cannot simply be retried as another type. Nothing is widened: a
            // Short fails IntValue. A byte that is no tag at all still raises
            // RelayFormatException.
            var got = Tag();
            if (got != tag) throw new InvalidCastException($"The relay value is a {got}, not a {tag}.");
        }

        public byte ByteValue()
        {
            Expect(RelayTag.Byte);
            return Byte();
        }

        public int IntValue()
        {
            Expect(RelayTag.Int);
            return Int();
        }

        public float FloatValue()
        {
            Expect(RelayTag.Float);
            return Float();
        }

        public Vector3 Vector3Value()
        {
            Expect(RelayTag.Vector3);
            return Vector3();
        }

        public Quaternion QuaternionValue()
        {
            Expect(RelayTag.Quaternion);
            return Quaternion();
        }

        /// <summary>
        /// A boolean is carried wholly by its tag, True or False, with no payload byte, so there
        /// are two tags to accept and Expect, which tests for one, does not fit.
        /// </summary>
        public bool BoolValue() => Tag() switch
        {
            RelayTag.True => true,
            RelayTag.False => false,
            var got => throw new InvalidCastException($"The relay value is a {got}, not a boolean."),
        };
    }
}
