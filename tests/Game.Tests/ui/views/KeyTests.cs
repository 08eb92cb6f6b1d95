/*
 * Checks the equality rules of view keys and the reading rules of Mem. KeysCompare runs a table of
 * key pairs through both operators, both Equals overloads and the hash code, so that these cannot
 * disagree with one another. The other tests cover the single GlobalKey instance per type, null
 * arguments, and a Mem that holds either a plain value or an atom.
 */
using System;
using System.Collections.Generic;
using Ostrel.Arch.View;
using Ostrel.Async;
using Xunit;
using Key = Ostrel.Arch.View.Key;

namespace Game.Tests.Ui.Views
{
    public class KeyTests : GameTest
    {
        private sealed class A
        {
        }

        private sealed class B
        {
        }

        /// <summary>
        /// The first pair builds its string at run time, so it is a different object from the
        /// literal "aa" and only a comparison by value makes the two equal. Bare strings in the
        /// table convert implicitly to Key.
        /// </summary>
        public static TheoryData<string, Key?, Key?, bool> Pairs => new()
        {
            { "object keys over equal strings", Key.Of(new string('a', 2)), "aa", true },
            { "object keys over equal numbers", Key.Of(3), Key.Of(3), true },
            { "object keys over different values", "a", "b", false },
            { "object key and global key", Key.Of(typeof(A)), GlobalKey.Of<A>(), false },
            { "global key and itself", GlobalKey.Of<A>(), GlobalKey.Of<A>(), true },
            { "global keys of two types", GlobalKey.Of<A>(), GlobalKey.Of<B>(), false },
            { "a key and null", "a", null, false },
            { "null and a key", null, "a", false },
            { "null and null", null, null, true },
        };

        [Theory]
        [MemberData(nameof(Pairs))]
        public void KeysCompare(string pair, Key? left, Key? right, bool equal)
        {
            Assert.True(equal == (left == right), pair);
            Assert.True(equal != (left != right), pair);
            // Instance methods can't be called on a null left side, so those pairs are covered by
            // the operators alone. Hash codes are compared only for equal keys, as unequal keys
            // may share one.
            if (left is not null)
            {
                Assert.Equal(equal, left.Equals(right));
                Assert.Equal(equal, left.Equals((object?)right));
                if (equal) Assert.Equal(left.GetHashCode(), right!.GetHashCode());
            }
        }

        [Fact]
        public void GlobalKeysAreOnePerTypeAndANonKeyIsNull()
        {
            Assert.Same(GlobalKey.Of<A>(), GlobalKey<A>.Instance);
            // The cast to object stops the implicit conversion to Key. Without it the string would
            // become a key and compare equal.
            Assert.False(Key.Of("a").Equals((object)"a"));
            var error = Assert.Throws<ArgumentNullException>(() => Key.Of(null!));
            Assert.Equal("value", error.ParamName);
        }

        [Fact]
        public void AMemIsAPlainValueOrAnAtomReadAtEachUse()
        {
            // A default Mem has neither a value nor an atom and gives the default of its type
            // instead of throwing.
            Assert.Null(default(Mem<string>).val);
            Assert.Equal(0, default(Mem<int>).val);
            Mem<string> plain = "x";
            string read = plain;
            Assert.Equal("x", read);
            Assert.Equal("atom", Assert.Throws<ArgumentNullException>(() => new Mem<int>((IAtom<int>)null!)).ParamName);
            Assert.Equal("atom", Assert.Throws<ArgumentNullException>(() => MemImport.Mem<int>((IAtom<int>)null!)).ParamName);

            var atom = Atom.Value(1);
            var live = new Mem<int>(atom);
            var doubled = MemImport.Mem(() => atom.value * 2);
            var seen = new List<int>();
            // Both reads happen inside the reaction, which makes it depend on the atom directly
            // and through the computed Mem. It runs at once with 1 + 2 = 3, then again at the
            // frame with 2 + 4 = 6.
            var reaction = Atom.RunReaction(() => seen.Add(live.val + doubled.val));
            atom.value = 2;
            Frame();
            Assert.Equal(new[] { 3, 6 }, seen);
            reaction.Dispose();
        }
    }
}
