/*
 * Describes how RawNode wraps parsed JSON and converts it on request. RawNodeUtils.FromJSON turns
 * text into a node over a dictionary, a list or a single value, and the getters look up a member
 * and convert it, with a default for a missing one. Missing, null and unconvertible members are
 * three separate cases with different results, and most tests here exist to keep them apart.
 * Paths, arrays, factories, cached collections and merges build on the same lookup. Some calls
 * change or cache state in the receiver, so the order of steps inside those tests matters.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Core.Services
{
    public class RawNodeTests
    {
        private static RawNode Json(string text) => RawNodeUtils.FromJSON(text);

        /// <summary>
        /// Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4. A missing member takes the
        /// default, 7 for int and long, while a null one converts: 0 as an int and null as a
        /// string, where a missing string gives "". The long 9007199254740993 is 2^53 + 1, which a
        /// double cannot hold, so it must never pass through one.
        /// </summary>
        [Theory]
        [InlineData("{\"n\":2.5}", "int", "2")]
        [InlineData("{\"n\":3.5}", "int", "4")]
        [InlineData("{\"n\":-2.5}", "int", "-2")]
        [InlineData("{\"n\":null}", "int", "0")]
        [InlineData("{}", "int", "7")]
        [InlineData("{\"n\":true}", "int", "1")]
        [InlineData("{\"n\":\"12\"}", "int", "12")]
        [InlineData("{\"n\":\"1.5\"}", "float", "1.5")]
        [InlineData("{\"n\":3}", "float", "3")]
        [InlineData("{\"n\":0.1}", "double", "0.1")]
        [InlineData("{\"n\":4000000000}", "uint", "4000000000")]
        [InlineData("{\"n\":9007199254740993}", "long", "9007199254740993")]
        [InlineData("{}", "long", "7")]
        [InlineData("{\"n\":\"TRUE\"}", "bool", "True")]
        [InlineData("{\"n\":0}", "bool", "False")]
        [InlineData("{}", "bool", "False")]
        [InlineData("{\"n\":true}", "string", "True")]
        [InlineData("{\"n\":2.5}", "string", "2.5")]
        [InlineData("{\"n\":\"as is\"}", "string", "as is")]
        [InlineData("{}", "string", "")]
        [InlineData("{\"n\":null}", "string", null)]
        public void GettersConvertMembersWithDefaults(string json, string getter, string? expected)
        {
            var node = Json(json);
            object? value = getter switch
            {
                "int" => node.GetInt("n", 7),
                "uint" => node.GetUInt("n"),
                "long" => node.GetLong("n", 7),
                "float" => node.GetFloat("n"),
                "double" => node.GetDouble("n"),
                "bool" => node.GetBool("n"),
                "string" => node.GetString("n"),
                _ => throw new ArgumentException(getter),
            };
            // Formatted with the invariant culture, so the expected texts hold on a machine with a
            // decimal comma too.
            Assert.Equal(expected, value is null ? null : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// A comma is refused both as a decimal sign and as a group separator; were groups allowed,
        /// "1,5" would read as 15. An exponent is fine: "1.5e3" gives 1500.
        /// </summary>
        [Theory]
        [InlineData("1,5")]
        [InlineData("1,000")]
        [InlineData("abc")]
        public void ATextWithAGroupSeparatorIsNoNumberLikeAnyOtherText(string text)
        {
            var node = Json("{\"n\":\"" + text + "\",\"a\":[\"" + text + "\"]}");
            Assert.Throws<FormatException>(() => node.GetFloat("n"));
            Assert.Throws<FormatException>(() => node.GetDouble("n"));
            Assert.Throws<FormatException>(() => node.GetFloatArray("a"));
            Assert.Equal(1500f, Json("{\"n\":\"1.5e3\"}").GetFloat("n"));
        }

        [Fact]
        public void ConversionsIgnoreTheDevicesDecimalComma()
        {
            var saved = CultureInfo.CurrentCulture;
            try
            {
                // InvariantCulture is read-only, so a clone is changed. With the two separators
                // swapped, a conversion using the current culture could read "1.5" as 15 or print
                // 2.5 as "2,5".
                var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
                comma.NumberFormat.NumberDecimalSeparator = ",";
                comma.NumberFormat.NumberGroupSeparator = ".";
                CultureInfo.CurrentCulture = comma;
                var node = Json("{\"s\":\"1.5\",\"d\":2.5,\"a\":[0.25]}");
                Assert.Equal(1.5f, node.GetFloat("s"));
                Assert.Equal(1.5, node.GetDouble("s"));
                Assert.Equal("2.5", node.GetString("d"));
                Assert.Equal("2.5", node.GetNode("d").ToString());
                Assert.Equal(new[] { "0.25" }, node.GetStringArray("a"));
            }
            finally
            {
                // Restored even when an assertion fails, or the swapped separators would leak into
                // later code on this thread.
                CultureInfo.CurrentCulture = saved;
            }
        }

        /// <summary>
        /// GetLong acts like an unboxing cast and converts nothing: 1.0 is stored as a double and
        /// "5" as a string, so both fail, and null cannot be unboxed. GetInt would accept all
        /// three.
        /// </summary>
        [Theory]
        [InlineData("{\"n\":1.0}", typeof(InvalidCastException))]
        [InlineData("{\"n\":\"5\"}", typeof(InvalidCastException))]
        [InlineData("{\"n\":null}", typeof(NullReferenceException))]
        public void GetLongWantsAStoredInteger(string json, Type error)
            => Assert.Throws(error, () => Json(json).GetLong("n"));

        /// <summary>
        /// The three failures differ: text that is no number, a number above int.MaxValue
        /// (2147483647), and a member asked of an array.
        /// </summary>
        [Theory]
        [InlineData("{\"n\":\"abc\"}", typeof(FormatException))]
        [InlineData("{\"n\":4000000000}", typeof(OverflowException))]
        [InlineData("[1]", typeof(InvalidCastException))]
        public void ImpossibleConversionsFail(string json, Type error)
            => Assert.Throws(error, () => Json(json).GetInt("n"));

        [Fact]
        public void NodesWithoutDataGiveDefaults()
        {
            // Null text gives a node without data, not a null reference, so callers can go on
            // reading defaults from it.
            var none = RawNodeUtils.FromJSON(null);
            Assert.False(none.IsInit());
            Assert.Equal(3, none.GetInt("x", 3));
            Assert.Equal(0, none.ToInt());
            Assert.Equal("", none.ToString());
            Assert.Empty(none.array);
            Assert.Same(RawNode.emptyNode, none.GetNode(0));
            // Malformed text ends the same way, without an exception; IsInit is how a caller finds
            // out.
            Assert.False(Json("{broken").IsInit());
            Assert.False(Json("{\"a\":\"\\uD800\"}").IsInit()); // a lone surrogate the reader cannot decode
            Assert.False(Json("{\"\\uD800\":1}").IsInit());
            // A null key is a caller's error and throws, unlike a key that is merely absent.
            Assert.Throws<ArgumentNullException>(() => Json("{}").GetInt(null!, 0));
        }

        [Fact]
        public void PathsFollowTheTree()
        {
            var tree = Json("{\"a\":{\"b\":5}}");
            var b = tree.GetNode("a/b");
            // The id is the last segment of the path, not the whole path.
            Assert.Equal("b", b.id);
            Assert.Equal(5, b.ToInt());

            // A miss on the first segment gives a separate node whose id is the whole path. A miss
            // further down gives the shared emptyNode, so comparing with emptyNode does not catch
            // every miss.
            var missingFirst = Json("{\"a\":1}").GetNode("x/y");
            Assert.False(missingFirst.IsInit());
            Assert.Equal("x/y", missingFirst.id);
            Assert.NotSame(RawNode.emptyNode, missingFirst);

            Assert.Same(RawNode.emptyNode, tree.GetNode("a/z"));
            Assert.Same(tree.GetNode("a/z"), tree.GetNode("a/z"));
            // A null on the way counts as a miss, but an array where an object is needed throws.
            Assert.Same(RawNode.emptyNode, Json("{\"a\":null}").GetNode("a/b"));
            Assert.Throws<InvalidCastException>(() => Json("{\"a\":[1]}").GetNode("a/b"));
            Assert.Equal(5, tree.GetNode("a.b", '.').ToInt());
        }

        [Fact]
        public void ReaderKeepsTextOrderAndTheLastOfARepeatedKey()
        {
            // The repeated key keeps its first place but takes its last value: z stays ahead of a
            // and holds 3.
            var node = Json("{\"z\":1,\"a\":2,\"z\":3}");
            Assert.Equal(new[] { "z", "a" }, node.dictionary.Keys.ToArray());
            Assert.Equal(3, node.GetInt("z"));
            // The spelling decides the stored type: plain digits become a long, while a decimal
            // point, an exponent or a value too big for long makes a double. GetLong depends on
            // this.
            Assert.IsType<long>(Json("{\"n\":1}").dictionary["n"]);
            Assert.IsType<double>(Json("{\"n\":1.0}").dictionary["n"]);
            Assert.IsType<double>(Json("{\"n\":1e3}").dictionary["n"]);
            Assert.IsType<double>(Json("{\"n\":99999999999999999999}").dictionary["n"]);
        }

        [Fact]
        public void ArraysConvertTheirElements()
        {
            var node = Json("{\"i\":[1,2.5,\"3\"],\"s\":[\"a\",null,1],\"o\":[{\"k\":1},null],\"list\":5}");
            // Elements convert as single members do: 2.5 rounds to 2 and "3" is parsed.
            Assert.Equal(new[] { 1, 2, 3 }, node.GetIntArray("i"));
            Assert.Equal(new[] { 1f, 2.5f, 3f }, node.GetFloatArray("i"));
            Assert.Equal(new[] { 1d, 2.5d, 3d }, node.GetDoubleArray("i"));
            // A null element becomes "" here, though GetString gives null for a null member.
            Assert.Equal(new[] { "a", "", "1" }, node.GetStringArray("s"));
            var objects = node.GetObjectArray("o");
            Assert.Equal(1L, objects[0]!["k"]);
            Assert.Null(objects[1]);
            Assert.Empty(node.GetIntArray("missing"));
            // A missing list gives an empty array, while a member that is present but no list
            // throws.
            Assert.Empty(Json("{}").GetObjectArray("list"));
            Assert.Throws<InvalidCastException>(() => node.GetIntArray("list"));
            // Without a name the node itself is read as the array.
            Assert.Equal(new[] { 4, 5 }, Json("[4,5]").GetIntArray());
            Assert.Throws<InvalidCastException>(() => node.GetObjectArray("i"));
        }

        [Fact]
        public void ChildrenByFactory()
        {
            var node = Json("{\"items\":[{\"v\":1},{\"v\":2}],\"map\":{\"a\":{\"v\":3},\"b\":{\"v\":4}}}");
            // The factory gets each child as a node, optionally with its zero-based index; for a
            // dictionary it gets the key and the node.
            Assert.Equal(new[] { 1, 2 }, node.GetArray("items", n => n.GetInt("v")));
            Assert.Equal(new[] { "0:1", "1:2" }, node.GetArray("items", (n, i) => i + ":" + n.GetInt("v")));
            var map = node.GetDictionary("map", (k, n) => k + n.GetInt("v"));
            Assert.Equal(new[] { "a3", "b4" }, map.Values.ToArray());
            Assert.Empty(node.GetArray("none", n => n));
            // An index past the end of a real list throws, unlike GetNode(0) on a node without
            // data, which returns emptyNode.
            Assert.Throws<ArgumentOutOfRangeException>(() => node.GetNode("items").GetNode(2));
        }

        [Fact]
        public void CollectionsAreSortedOnceAndCached()
        {
            var node = Json("{\"b\":1,\"a\":2,\"B\":3,\"_x\":4,\"1\":5}");
            // The order is not ordinal, which would put "1" and "B" before "_x". Here the
            // underscore comes first, then the digit, then letters with lower case ahead of upper.
            Assert.Equal(new[] { "_x", "1", "a", "b", "B" }, node.GetSortedCollection().Select(p => p.Key).ToArray());
            Assert.Equal(new[] { "b", "a", "B", "_x", "1" }, node.GetUnsortedCollection().Select(p => p.Key).ToArray());
            // The sorted collection was cached by the call above, so it still has 5 entries after
            // this, while nodesCount already says 6.
            node.SetValue("c", 0);
            Assert.Equal(5, node.GetSortedCollection().Count());
            Assert.Equal(6, node.nodesCount);
            // Nodes handed out by the collection have no id; the key is found only in the pair.
            Assert.Null(node.GetSortedCollection().First().Value.id);
            Assert.Empty(new RawNode().GetSortedCollection());
        }

        [Fact]
        public void MergesKeepTheReceiversValues()
        {
            var receiver = Json("{\"a\":1}");
            var joined = receiver.Concatenate(Json("{\"a\":2,\"b\":3}"));
            Assert.Equal(1, joined.GetInt("a"));
            Assert.Equal(3, joined.GetInt("b"));
            // Concatenate adds the missing members to the receiver itself, unlike WithFallback
            // below, which leaves its receiver as it was.
            Assert.True(receiver.CheckKey("b"));

            var plain = Json("{\"a\":1}");
            var withFallback = plain.WithFallback(Json("{\"a\":2,\"b\":3}"));
            Assert.Equal(new[] { "a", "b" }, withFallback.dictionary.Keys.ToArray());
            Assert.Equal(1, withFallback.GetInt("a"));
            Assert.False(plain.CheckKey("b"));
            Assert.Same(plain, plain.WithFallback(null));
            Assert.Same(plain, plain.Concatenate(null));

            // Names are matched by case, so "C" does not remove "c".
            var except = Json("{\"a\":1,\"b\":2,\"c\":3}").ExceptNodes(new[] { "b", "C" });
            Assert.Equal(new[] { "a", "c" }, except.dictionary.Keys.ToArray());
            Assert.Null(except.id);
        }

        [Fact]
        public void ParamsConstructorTakesPairs()
        {
            var node = new RawNode("a", 1L, "b", "x");
            Assert.Equal(1, node.GetInt("a"));
            Assert.Equal("x", node.GetString("b"));
            // An odd count, an empty array and null are refused with one message. Passing a typed
            // array selects the params constructor even when it is empty, whereas new RawNode() is
            // accepted elsewhere in these tests.
            foreach (var args in new[] { new object[] { "a" }, Array.Empty<object>(), null })
                Assert.Equal("CreateParams Invalid params", Assert.Throws<Exception>(() => new RawNode(args)).Message);
        }

        [Fact]
        public void VectorsAndRotations()
        {
            var node = Json("{\"x\":1,\"y\":2.5}");
            Assert.Equal(new Vector2(1, 2.5f), RawNodeConvert.ToVector2(node));
            // x and y come from the node; z is missing, so only the 9 is taken from the default
            // vector.
            Assert.Equal(new Vector3(1, 2.5f, 9), RawNodeConvert.ToVector3(node, new Vector3(7, 8, 9)));
            // Angles are in degrees and missing axes count as zero: 90 about y turns the z axis
            // onto the x axis. The comparison allows for rounding in the sine and cosine.
            var q = RawNodeConvert.ToQuaternion(Json("{\"y\":90}"));
            var turned = Vector3.Transform(Vector3.UnitZ, q);
            Assert.True(Vector3.Distance(Vector3.UnitX, turned) < 1e-5f);
        }

        [Fact]
        public void StringifyIndentsObjects()
        {
            var sb = new StringBuilder();
            RawNodeUtils.Stringify(sb, "root", Json("{\"a\":1,\"b\":{\"c\":null}}"));
            // Each level indents by two spaces and ends lines with \n. A null value prints as
            // nothing, which leaves the space after the colon.
            Assert.Equal("root\n  a : 1\n  b\n    c : \n", sb.ToString());
        }

        [Fact]
        public void Tuples()
        {
            // The full name is needed because System also has a Tuple with five type parameters,
            // and both namespaces are imported.
            var t = new TamrelFramework.Tuple<int, string, bool, float, long>(1, "a", true, 2f, 3L);
            Assert.Equal((1, "a", true, 2f, 3L), (t.value1, t.value2, t.value3, t.value4, t.value5));
        }
    }
}
