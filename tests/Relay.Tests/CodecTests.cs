/*
 * Checks the relay's tagged value encoding by writing values with RelayWriter and reading them
 * back with RelayReader. Values that can be sent must come back equal and of the same type, with
 * enums as the exception: they return as their underlying number. Errors are split by side: a
 * value that cannot be sent raises ArgumentException while writing, malformed bytes raise
 * RelayFormatException while reading, and a typed read of the wrong kind raises
 * InvalidCastException. The theories draw their cases from the static row methods, and two helpers
 * build nesting to an exact depth, one as objects and one as raw bytes.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Xunit;

namespace Relay.Tests
{
    public class CodecTests
    {
        /// <summary>
        /// Byte-backed, so A comes back as a boxed byte 3 and not as an int.
        /// </summary>
        private enum Small : byte
        {
            A = 3,
        }

        /// <summary>
        /// Int-backed with a negative member, so the round trip also shows that the sign survives.
        /// </summary>
        private enum Wide : int
        {
            B = -7,
        }

        /// <summary>
        /// An enum travels only if its underlying type does; uint is refused, and the error names
        /// the enum, not uint.
        /// </summary>
        private enum Unsigned : uint
        {
            C = 1,
        }

        private static object? RoundTrip(object? value)
        {
            var w = new RelayWriter();
            w.Value(value);
            var r = new RelayReader(w.Written.ToArray());
            var back = r.Value();
            // Fails if the value left bytes unread, so a writer that emits more than the reader
            // consumes is caught even when the value itself matches.
            r.End();
            return back;
        }

        public static IEnumerable<object?[]> Values() => new[]
        {
            new object?[] { null },
            new object?[] { true },
            new object?[] { false },
            new object?[] { (byte)200 },
            new object?[] { (short)-12345 },
            new object?[] { int.MinValue },
            new object?[] { long.MaxValue },
            new object?[] { 1.5f },
            new object?[] { float.NaN },
            new object?[] { -0.25 },
            new object?[] { double.NegativeInfinity },
            new object?[] { "" },
            new object?[] { "hämmer ✓" },
            new object?[] { new byte[] { 0, 1, 255 } },
            new object?[] { new[] { 1, -2, int.MaxValue } },
            new object?[] { new[] { "a", "", "ü" } },
            new object?[] { new Vector2(1, -2) },
            new object?[] { new Vector3(1, 2, float.NaN) },
            new object?[] { new Quaternion(0.1f, 0.2f, 0.3f, 0.9f) },
        };

        [Theory]
        [MemberData(nameof(Values))]
        public void EveryValueComesBackWithItsExactType(object? value)
        {
            var back = RoundTrip(value);
            // Works for float.NaN too, since the comparison goes through Equals, under which NaN
            // equals NaN, and not through ==.
            Assert.Equal(value, back);
            // Equality alone is not enough: xUnit compares collections element by element, so an
            // array of another type with equal elements could pass. A null value gives null on
            // both sides.
            Assert.Equal(value?.GetType(), back?.GetType());
        }

        [Fact]
        public void ArraysAndTablesNestWithNullElementsAndEnumsTravelAsTheirNumbers()
        {
            var payload = new object?[]
            {
                1001, null, Small.A, Wide.B,
                new object?[] { "inner", new object?[] { (byte)1, 2.5f } },
                new Dictionary<string, object?> { ["c"] = "basic", ["none"] = null, ["n"] = new object?[] { 1L } },
            };
            var back = (object?[])RoundTrip(payload)!;
            Assert.Equal(1001, back[0]);
            Assert.Null(back[1]);
            Assert.Equal((byte)3, back[2]);
            Assert.Equal(Small.A, (Small)back[2]!); // the receiver's cast gives the enum again
            Assert.Equal(-7, back[3]);
            var inner = (object?[])back[4]!;
            Assert.Equal("inner", inner[0]);
            Assert.Equal(new object?[] { (byte)1, 2.5f }, (object?[])inner[1]!);
            var table = (Dictionary<string, object?>)back[5]!;
            Assert.Equal("basic", table["c"]);
            Assert.Null(table["none"]);
            Assert.Equal(new object?[] { 1L }, (object?[])table["n"]!);
        }

        [Fact]
        public void TypedWritesAndReadsMatchTheTaggedForm()
        {
            var w = new RelayWriter();
            w.Value((byte)2);
            w.Value(-5);
            w.Value(new Vector3(1, 2, 3));
            var r = new RelayReader(w.Written.ToArray());
            Assert.Equal((byte)2, r.ByteValue());
            // The byte read consumed the first value whole, so this one starts at the tag of -5.
            // The bytes are well formed and only the requested type is wrong, hence a cast error
            // and not a format fault.
            Assert.Throws<InvalidCastException>(() => r.FloatValue()); // an int read as a float fails as a cast would
        }

        /// <summary>
        /// Each row pairs a value with text its error must contain. The size and depth rows go
        /// exactly one past the limit, so a limit moved by one shows up here or in the
        /// deepest-allowed check.
        /// </summary>
        public static IEnumerable<object?[]> Unsendable() => new[]
        {
            new object?[] { DateTime.UnixEpoch, "System.DateTime" },
            new object?[] { new List<int>(), "System.Collections.Generic.List" },
            new object?[] { Unsigned.C, "Unsigned" },
            new object?[] { new object?[] { new object() }, "System.Object" },
            new object?[] { new string('x', RelayProtocol.MaxLength + 1), "at most 4096" },
            new object?[] { new int[RelayProtocol.MaxLength + 1], "at most 4096" },
            new object?[] { Nested(RelayProtocol.MaxDepth + 1), "nest at most 8" },
        };

        private static object?[] Nested(int depth)
        {
            var a = new object?[] { 1 };
            // Starts at 1 because the innermost array already counts as one level: depth 3 wraps
            // twice and gives {{{1}}}.
            for (int i = 1; i < depth; i++) a = new object?[] { a };
            return a;
        }

        [Theory]
        [MemberData(nameof(Unsendable))]
        public void AValueTheWireCannotCarryIsRefusedAtTheSendCall(object? value, string named)
        {
            var e = Assert.Throws<ArgumentException>(() => new RelayWriter().Value(value));
            Assert.Contains(named, e.Message);
            Assert.NotNull(RoundTrip(Nested(RelayProtocol.MaxDepth))); // the deepest allowed still goes
        }

        /// <summary>
        /// Each row pairs bytes with a word from the expected message, which proves that the
        /// intended check fired and not another one. In the UTF-8 row, 0xC3 opens a two-byte
        /// sequence that 0x28 cannot continue.
        /// </summary>
        public static IEnumerable<object[]> Malformed() => new[]
        {
            new object[] { new byte[] { 99 }, "tag" },                                 // unknown tag
            new object[] { new byte[] { (byte)RelayTag.Int, 1, 2 }, "middle" },        // truncated
            new object[] { new byte[] { (byte)RelayTag.String, 0x81, 0x40 }, "limit" }, // 8193 bytes announced
            new object[] { new byte[] { (byte)RelayTag.String, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, "five bytes" },
            new object[] { new byte[] { (byte)RelayTag.String, 2, 0xC3, 0x28 }, "UTF-8" },
            new object[] { new byte[] { (byte)RelayTag.Table, 2, 1, (byte)'a', 0, 1, (byte)'a', 0 }, "twice" },
            new object[] { DeepBytes(RelayProtocol.MaxDepth + 1), "deeper" },
            new object[] { new byte[] { (byte)RelayTag.Int, 1, 0, 0, 0, 7 }, "follow" }, // trailing bytes
        };

        private static byte[] DeepBytes(int depth)
        {
            var bytes = new List<byte>();
            for (int i = 0; i < depth; i++)
            {
                // Each level is an array tag and a count of one, so depth 9 takes 18 bytes plus
                // the closing null. The bytes are made by hand because the writer refuses such
                // nesting.
                bytes.Add((byte)RelayTag.Objects);
                bytes.Add(1);
            }
            bytes.Add((byte)RelayTag.Null);
            return bytes.ToArray();
        }

        [Theory]
        [MemberData(nameof(Malformed))]
        public void MalformedInputIsAFormatFault(byte[] bytes, string why)
        {
            // Assert.Throws accepts only this exact type, so an index or decoding exception
            // escaping the reader fails the test.
            var e = Assert.Throws<RelayFormatException>(() =>
            {
                var r = new RelayReader(bytes);
                r.Value();
                // Needed for the trailing-bytes row, whose int reads without error; the leftover 7
                // is noticed only here.
                r.End();
            });
            Assert.Contains(why, e.Message);
        }
    }
}
