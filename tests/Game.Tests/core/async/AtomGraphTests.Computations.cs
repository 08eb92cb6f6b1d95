/*
 * Checks what one computation does to its own atom and to the state shared by the whole graph.
 * Atoms are mostly read directly, because a pull runs inside the read and needs no frame, and
 * Probe records its evaluations so that they can be counted. AtomBase.Stack and NextForceUpdate
 * are static, so tests that touch them also check that they are back at rest, even after an
 * exception. The equality tests at the end fix what counts as a change of value.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Async;
using Stage;
using Xunit;

namespace Game.Tests.Core.Async
{
    /// <summary>Computations: errors, forced updates, hidden reads, cycles, pooled lists and value equality.</summary>
    public partial class AtomGraphTests
    {
        [Fact]
        public void FailedComputationKeepsItsValueAndPassesTheError()
        {
            var a = Atom.Value(1);
            var b = Atom.Func(() => a.value > 1 ? throw new InvalidOperationException("pull") : a.value);
            Assert.Equal(1, b.value);
            a.value = 2;
            // The error reaches the reader once. The atom is Actual afterwards, so the next read
            // returns the old value 1 without pulling again.
            Assert.Equal("pull", Assert.Throws<InvalidOperationException>(() => b.value).Message);
            Assert.Equal(AtomBase.AtomState.Actual, Base(b).state);
            Assert.Equal(1, b.value);
        }

        [Fact]
        public void ForcedUpdateEvaluatesAgain()
        {
            var probe = new Probe();
            probe.Update();
            // The first Update left the probe Actual, so this one evaluates nothing; only the
            // forced call below adds a second evaluation.
            probe.Update();
            Assert.Single(probe.Calls, c => c == "evaluate");
            probe.Update(true);
            Assert.Equal(2, probe.Calls.Count(c => c == "evaluate"));
        }

        [Fact]
        public void ForceUpdateForcesOnlyTheFirstActualisation()
        {
            var inner = new Probe();
            var outer = new Probe { Pull = () => inner.Get() };
            outer.Get();
            // The outer probe uses up the force flag as it starts, so the inner one, read during
            // that evaluation, is still current and stays at one evaluation.
            Atom.ForceUpdate(() => outer.Get());
            Assert.Equal(2, outer.Calls.Count(c => c == "evaluate"));
            Assert.Equal(1, inner.Calls.Count(c => c == "evaluate"));
            Assert.False(AtomBase.NextForceUpdate);
            // Nothing is actualised here, so nothing uses up the flag; it must be lowered all the
            // same, as it must when the function throws.
            Assert.Equal(5, Atom.ForceUpdate(() => 5));
            Assert.False(AtomBase.NextForceUpdate);
            Assert.Throws<InvalidOperationException>(() => Atom.ForceUpdate<int>(() => throw new InvalidOperationException()));
            Assert.False(AtomBase.NextForceUpdate);
        }

        [Fact]
        public void NoWatchHidesReads()
        {
            var a = Atom.Value(1);
            var b = Atom.Value(2);
            using var r = Atom.RunReaction(() =>
            {
                // The scope covers only this read. The read of b comes after it is disposed and
                // makes an edge as usual.
                using (Atom.NoWatch) _ = a.value;
                _ = b.value;
            });
            Assert.Equal(0, Base(a).ListenerCount);
            Assert.Equal(1, Base(b).ListenerCount);
            Assert.Null(AtomBase.Stack);
        }

        [Fact]
        public void CyclicDependencyRaises()
        {
            // The probe calls Get on itself before its state becomes Actual, so the nested Update
            // meets an evaluation still under way. Assert.Throws wants exactly Exception, not a
            // subclass.
            var probe = new Probe { ReadSelfFirst = true };
            var e = Assert.Throws<Exception>(() => probe.Get());
            Assert.Equal("Cyclic atom dependency of [Probe]", e.Message);
            Assert.Null(AtomBase.Stack);
        }

        [Fact]
        public void AtomReadingItselfGetsItsPreviousValue()
        {
            IAtom<int>? self = null;
            // The pull runs at the first read, when self is already assigned. The inner read finds
            // no earlier value and gives 0, so the result is 0 + 1 = 1 and no cycle is raised.
            self = Atom.Func(() => (self?.value ?? 0) + 1);
            Assert.Equal(1, self.value);
        }

        [Fact]
        public void ListsArePooled()
        {
            var a = Atom.Value(0);
            using var r = Atom.RunReaction(() => _ = a.value);
            // Counted after the first run. Each of the four re-runs must give back as many lists
            // as it takes, or the count at rest would drift.
            int pooled = AtomBase.PooledLists;
            for (int i = 1; i < 5; i++)
            {
                a.value = i;
                Frame();
            }
            Assert.Equal(pooled, AtomBase.PooledLists);
        }

        [Fact]
        public void SetBoolSaysWhetherItChanged()
        {
            bool field = true;
            // The result is true only if the field really changed, so writing true over true gives
            // false.
            Assert.False(Utils.SetBool(ref field, true));
            Assert.True(Utils.SetBool(ref field, false));
            Assert.False(field);
            var x = new List<int> { 1 };
            var y = new List<int>();
            Utils.Swap(ref x, ref y);
            Assert.Empty(x);
            Assert.Single(y);
        }

        /// <summary>
        /// Each row holds two values and whether they count as equal. NaN equals itself, dates
        /// compare by ticks whatever their Kind, strings by content and arrays by reference.
        /// </summary>
        public static IEnumerable<object?[]> Equalities()
        {
            yield return new object?[] { float.NaN, float.NaN, true };
            yield return new object?[] { 0f, -0f, true };
            // These are two neighbouring floats, so the comparison has no tolerance.
            yield return new object?[] { 1f, 1.0000001f, false };
            yield return new object?[] { new DateTime(5, DateTimeKind.Utc), new DateTime(5, DateTimeKind.Local), true };
            yield return new object?[] { TimeSpan.FromTicks(3), TimeSpan.FromTicks(3), true };
            yield return new object?[] { "ab", new string(new[] { 'a', 'b' }), true };
            yield return new object?[] { null, null, true };
            yield return new object?[] { null, "x", false };
            yield return new object?[] { new[] { 1 }, new[] { 1 }, false };
        }

        /// <summary>
        /// The arguments arrive here as object; the next test passes the same sort of values with
        /// their static types.
        /// </summary>
        [Theory]
        [MemberData(nameof(Equalities))]
        public void ValueEquality(object? a, object? b, bool equal) => Assert.Equal(equal, Utils.IsValueEquals(a, b));

        [Fact]
        public void TypedValueEquality()
        {
            Assert.True(Utils.IsValueEquals(float.NaN, float.NaN));
            Assert.True(Utils.IsValueEquals(0f, -0f));
            Assert.True(Utils.IsValueEquals(new DateTime(7, DateTimeKind.Utc), new DateTime(7, DateTimeKind.Unspecified)));
            Assert.False(Utils.IsValueEquals(new List<int>(), new List<int>()));
            var array = new[] { 1 };
            Assert.True(Utils.IsValueEquals(array, array));
            int? none = null;
            int? one = 1;
            // Two nulls are equal, while a null on just one side is unequal in either order.
            Assert.True(Utils.IsValueEquals(none, (int?)null));
            Assert.False(Utils.IsValueEquals(none, one));
            Assert.False(Utils.IsValueEquals(one, none));
            Assert.True(Utils.IsValueEquals(one, (int?)1));
        }
    }
}
