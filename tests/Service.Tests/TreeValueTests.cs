/*
 * Checks how TreeValue reads JSON into a tree, orders and prunes it and writes it back, and how
 * TreeQuery picks children by a score. Input mostly goes through the local Json helper, and
 * results are compared as compact JSON, so key order and the choice between array and object are
 * part of what is checked. A null result stands for no value, which is why expected values are
 * dereferenced with "!".
 */
using System;
using System.Linq;
using Service;
using Xunit;

namespace Service.Tests
{
    public sealed class TreeValueTests
    {
        /// <summary>
        /// Turns single quotes into double ones to keep the literals readable, so a text passed
        /// here cannot contain an apostrophe. Tests that build their own quotes call
        /// TreeValue.Parse directly.
        /// </summary>
        private static TreeValue? Json(string json) => TreeValue.Parse(json.Replace('\'', '"'));

        [Fact]
        public void ChildrenComeIndicesFirstByNumberThenByOrdinal()
        {
            // The keys 0, 9 and 10 are indices and sort by number, so 9 precedes 10. "-1" and "01"
            // are not, as a sign or a leading zero makes a key plain text; they sort by character
            // code with the letters, capitals first.
            var v = Json("{'b':1,'10':1,'a':1,'9':1,'B':1,'01':1,'0':1,'-1':1}")!;
            Assert.Equal(new[] { "0", "9", "10", "-1", "01", "B", "a", "b" }, v.Children.Select(c => c.Key));
            Assert.Equal("{\"0\":1,\"9\":1,\"10\":1,\"-1\":1,\"01\":1,\"B\":1,\"a\":1,\"b\":1}", v.ToJson());
        }

        [Fact]
        public void KeysZeroToNReadBackAsAnArrayAndIndicesAreAddressable()
        {
            // Keys running from 0 without a gap are written as an array, whatever order they came
            // in: Keyed gives ["y","x"]. Sparse lacks 1 and stays an object.
            var v = Json("{'Users':[{'Id':'a'},{'Id':'b'}],'Sparse':{'0':1,'2':3},'Keyed':{'1':'x','0':'y'}}")!;
            Assert.Equal("[{\"Id\":\"a\"},{\"Id\":\"b\"}]", v.Child("Users")!.ToJson());
            Assert.Equal("{\"0\":1,\"2\":3}", v.Child("Sparse")!.ToJson());
            Assert.Equal("[\"y\",\"x\"]", v.Child("Keyed")!.ToJson());
            Assert.Equal("b", v.Get(TreePath.Parse("Users/1/Id"))!.StringValue);
        }

        [Fact]
        public void EmptyValuesAreNoValueAndDeletesPruneTheirParents()
        {
            Assert.Null(Json("null"));
            Assert.Null(Json("{}"));
            Assert.Null(Json("[]"));
            // Emptiness works upwards: the empty array leaves b without a value, then a, and with
            // c null the root has nothing left.
            Assert.Null(Json("{'a':{'b':[]},'c':null}"));
            Assert.Equal("{\"b\":2}", Json("{'a':{},'b':2}")!.ToJson());

            var tree = Json("{'a':{'b':{'c':1}},'d':2}");
            // Deleting c empties b and then a, so both go and d alone remains. Callers must take
            // the returned tree, which is null once the last leaf is deleted.
            var pruned = TreeValue.Replace(tree, TreePath.Parse("a/b/c"), 0, null);
            Assert.Equal("{\"d\":2}", pruned!.ToJson());
            Assert.Null(TreeValue.Replace(pruned, TreePath.Parse("d"), 0, null));
            // Writing below a leaf makes it a branch.
            Assert.Equal("{\"d\":{\"e\":true}}", TreeValue.Replace(pruned, TreePath.Parse("d/e"), 0, TreeValue.Boolean(true))!.ToJson());
        }

        [Fact]
        public void NumbersAreKeptExactAndTextsRoundTrip()
        {
            // The two ends of the long range would lose digits or change if read through a double.
            // A number's form is not kept: 5.0 counts as an integer and 1e3 is written as 1000.
            var v = Json("{'big':9223372036854775807,'neg':-9223372036854775808,'f':0.1,'whole':5.0,'e':1e3,'s':'a\\\"\\n\\u0001é','t':true}")!;
            Assert.Equal(long.MaxValue, v.Child("big")!.IntegerValue);
            Assert.Equal("9223372036854775807", v.Child("big")!.Text);
            Assert.Equal(long.MinValue, v.Child("neg")!.IntegerValue);
            Assert.Equal("0.1", v.Child("f")!.Text);
            Assert.True(v.Child("whole")!.IsInteger);
            Assert.Equal("1000", v.Child("e")!.Text);
            Assert.Equal("a\"\n\u0001é", v.Child("s")!.StringValue);
            Assert.Equal("true", v.Child("t")!.Text);
            Assert.Equal(v.ToJson(), TreeValue.Parse(v.ToJson())!.ToJson());
        }

        /// <summary>
        /// Besides broken JSON, this covers a duplicate key, keys that TreePath would refuse as
        /// segments, and 1e400, which overflows a double. The code is InvalidValue even when a key
        /// is at fault.
        /// </summary>
        [Theory]
        [InlineData("{'a':")]
        [InlineData("not json")]
        [InlineData("{'a':1,'a':2}")]
        [InlineData("{'a/b':1}")]
        [InlineData("{'$a':1}")]
        [InlineData("{'':1}")]
        [InlineData("1e400")]
        [InlineData("[1,]")]
        public void WhatIsNotAValueIsRefused(string json)
            => Assert.Equal(ServiceErrors.InvalidValue, Assert.Throws<ServiceException>(() => Json(json)).Code);

        [Fact]
        public void SizeAndDepthLimits()
        {
            // Nested(2) gives {"a":{"a":1}}, whose depth is 2: the branches count, the leaf does
            // not.
            string Nested(int depth) => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
            Assert.Equal(32, TreeValue.Parse(Nested(32))!.Depth);
            Assert.Equal(ServiceErrors.InvalidValue, Assert.Throws<ServiceException>(() => TreeValue.Parse(Nested(33))).Code);

            // The limit is on compact JSON: 1 MiB exactly passes, a byte more does not.
            string Sized(int bytes) => "\"" + new string('x', bytes - 2) + "\"";
            Assert.NotNull(TreeValue.Parse(Sized(TreeValue.MaxJsonBytes)));
            Assert.Equal(ServiceErrors.InvalidValue, Assert.Throws<ServiceException>(() => TreeValue.Parse(Sized(TreeValue.MaxJsonBytes + 1))).Code);
            // The padding makes the text four bytes longer than the limit, yet it passes because
            // outer whitespace is not part of the compact form. The two quotes do count, hence
            // bytes - 2 in Sized.
            Assert.NotNull(TreeValue.Parse("  " + Sized(TreeValue.MaxJsonBytes) + "  "));
        }

        [Fact]
        public void QueryOrdersByAChildAndKeepsTheLast()
        {
            // Three children have no usable score: a holds a text, b lacks Score, and e is a plain
            // number with no children.
            var board = Json("{'k':{'Score':5},'a':{'Score':'high'},'c':{'Score':5},'b':{'Other':1},'z':{'Score':-2},'d':{'Score':1.5},'e':7}");
            string Keys(int n) => string.Join(",", TreeQuery.LastBy(board, "Score", n).Select(p => p.Key));

            // Missing or not a number first (by key), then rising scores with ties by key.
            Assert.Equal("a,b,e,z,d,c,k", Keys(100));
            // The last n are kept in rising order, not reversed. c and k tie at 5, so the key
            // decides that k is the one left when n is 1.
            Assert.Equal("c,k", Keys(2));
            Assert.Equal("k", Keys(1));
            Assert.Empty(TreeQuery.LastBy(null, "Score", 5));
            Assert.Empty(TreeQuery.LastBy(TreeValue.Integer(3), "Score", 5));
        }
    }
}
