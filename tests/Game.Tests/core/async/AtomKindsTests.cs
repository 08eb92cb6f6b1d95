/*
 * Checks each kind of atom that the Atom factory makes, and EventAtom, by counting when its
 * functions are called and whether its listeners hear of it. A read pulls at once if there is no
 * current value; reactions follow in the pass of a later Frame. Atoms with an outside source, a
 * timer or an event, hold on to it only while active, so those tests dispose the reaction and step
 * a frame before checking that it was let go. When and Of are helpers built on the same graph, one
 * giving a future and the other keeping an atom in a field.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Async;
using Stage;
using Xunit;

namespace Game.Tests.Core.Async
{
    public class AtomKindsTests : AtomTest
    {
        [Fact]
        public void ComputedAtomTellsOnlyOnARealChange()
        {
            var source = Atom.Value(1);
            int pulls = 0;
            var list = Atom.Func(() => { pulls++; return source.value > 0 ? "pos" : "neg"; });
            // Makes a new array on each pull, and arrays compare by reference, so every
            // recomputation counts as a change. The string above stays "pos" and does not.
            var fresh = Atom.Func(() => new[] { source.value > 0 });
            int runs = 0, arrayRuns = 0;
            using var r = Atom.RunReaction(() => { _ = list.value; runs++; });
            using var r2 = Atom.RunReaction(() => { _ = fresh.value; arrayRuns++; });
            source.value = 2;
            Frame();
            Assert.Equal(2, pulls);
            Assert.Equal(1, runs);
            Assert.Equal(2, arrayRuns);
        }

        [Fact]
        public void ComputedAtomPullsOnceUntilAChange()
        {
            int pulls = 0;
            var a = Atom.Func(() => ++pulls);
            Assert.Equal(1, a.value);
            Assert.Equal(1, a.value);
            Assert.Equal(1, pulls);
        }

        [Fact]
        public void RequestAtom()
        {
            var calls = new List<(bool hasValue, int value, bool hasCache, int cache)>();
            int stored = 10;
            // One function serves both reads and writes: hasValue is false for a pull and true for
            // a write, with the written value in next, and its return value becomes the atom's
            // value.
            var a = Atom.New<int>(next =>
            {
                calls.Add((next.hasValue, next.value, next.hasCache, next.cache));
                if (next.hasValue) stored = Math.Min(next.value, 100);
                return stored;
            });
            Assert.Equal(10, a.value);
            // Equal to the current value, so the function is not called.
            a.value = 10;
            Assert.Single(calls);
            a.value = 500;
            // The written 500 arrives along with the old value 10 as cache. The function limits it
            // to 100, and the read below returns that without another call.
            Assert.Equal((true, 500, true, 10), calls[1]);
            Assert.Equal(100, a.value);
            Assert.Equal(2, calls.Count);
            Assert.Equal((false, 0, false, 0), calls[0]);
        }

        [Fact]
        public void RequestAtomWrittenBeforeItsFirstRead()
        {
            int calls = 0;
            // A pull would give "none"; the write passes "x", which is returned and kept.
            var a = Atom.New<string>(next => { calls++; return next.GetValueOrDefault("none"); });
            a.value = "x";
            Assert.Equal(1, calls);
            // Writing does not activate the atom, yet the value is kept, so the first read
            // activates it without calling the function.
            Assert.True(a.deactivated);
            Assert.Equal("x", a.value);
            Assert.Equal(1, calls);
            Assert.False(a.deactivated);
        }

        [Fact]
        public void WritableComputedAtomPushesWithoutPulling()
        {
            int pulls = 0;
            var pushed = new List<int>();
            var a = Atom.Mem(() => { pulls++; return 1; }, pushed.Add);
            a.value = 5;
            Assert.Equal(5, a.value);
            // The written value is current, so the read has no reason to pull; the push function
            // received it once.
            Assert.Equal(0, pulls);
            Assert.Equal(new[] { 5 }, pushed);
        }

        [Fact]
        public void ReadonlyComputedAtomRefusesWrites()
        {
            var a = (IMutableAtom<int>)Atom.Func(() => 1);
            Assert.Equal(1, a.value);
            // The value written equals the current one and is still refused, so the refusal does
            // not depend on a change.
            Assert.Equal("Cannot push to readonly atom", Assert.Throws<InvalidOperationException>(() => a.value = 1).Message);
        }

        [Fact]
        public void StoredAtom()
        {
            var a = Atom.Value(3);
            int runs = 0;
            using var r = Atom.RunReaction(() => { _ = a.value; runs++; });
            a.value = 3;
            Frame();
            Assert.Equal(1, runs);
            var b = Atom.Value(1);
            b.value = 2;
            // A stored atom can be written while inactive and holds the value until it is read.
            Assert.True(b.deactivated);
            Assert.Equal(2, b.value);
        }

        [Fact]
        public void UnlinkedComputedAtomComputesAgainAndItsListenersReEvaluate()
        {
            int pulls = 0;
            // Each pull gives a different object, so a recomputation after Unlink is sure to count
            // as a change.
            var a = Atom.Func(() => new object());
            var counted = Atom.Func(() => ++pulls);
            int runs = 0;
            using var r = Atom.RunReaction(() => { _ = a.value; runs++; });
            Assert.Equal(1, counted.value);
            // Drops the computed value, so the next read pulls again and gives 2.
            counted.Unlink();
            Assert.Equal(2, counted.value);
            a.Unlink();
            // The listener is not told to run outright: it checks a first, finds a new object and
            // then runs.
            Assert.Equal(AtomBase.AtomState.Checking, r.state);
            Frame();
            Assert.Equal(2, runs);
        }

        [Fact]
        public void UnlinkedStoredAtomKeepsItsValueAndListenersDoNotRun()
        {
            var a = Atom.Value(4);
            int runs = 0;
            using var r = Atom.RunReaction(() => { _ = a.value; runs++; });
            // A stored value has nothing to be recomputed from, so it is kept, and the listener
            // stays Actual.
            a.Unlink();
            Frame();
            Assert.Equal(1, runs);
            Assert.Equal(AtomBase.AtomState.Actual, r.state);
            Assert.Equal(4, a.value);
        }

        [Fact]
        public void ConstantAtomIsNoPartOfTheGraph()
        {
            var c = Atom.Const("k");
            using var r = Atom.RunReaction(() => _ = c.value);
            // Reading a constant makes no edge, and Update and Unlink below leave it as it is.
            Assert.Equal(0, r.ChildCount);
            c.Update(true);
            c.Unlink();
            Assert.False(c.deactivated);
            Assert.Equal("k", c.Get());
        }

        [Fact]
        public void TimedPullRunsOnTheUnscaledClockWhileActive()
        {
            // Stops the scaled clock, so a timed pull that still happens must be using the
            // unscaled one.
            Clock.TimeScale = 0;
            int source = 0;
            var t = Atom.TimedPull(() => source, 1);
            var seen = new List<int>();
            var r = Atom.RunReaction(() => seen.Add(t.value));
            source = 1;
            // With an interval of 1, the new value has not been seen after 49 or 50 frames and
            // turns up in the 51st.
            Frames(49);
            Assert.Equal(new[] { 0 }, seen);
            Frame();
            Assert.Equal(new[] { 0 }, seen);
            Frame();
            Assert.Equal(new[] { 0, 1 }, seen);
            r.Dispose();
            Frame();
            Assert.True(t.deactivated);
            source = 2;
            Frames(120);
            Assert.Equal(new[] { 0, 1 }, seen);
            // Retiring the atom also removed its timer; otherwise 120 frames would have shown the
            // 2.
            Assert.Equal(0, TimerDispatcher.DelayedCount);
        }

        [Fact]
        public void TimedPullThatThrowsKeepsItsValueAndStopsPulling()
        {
            int pulls = 0;
            // The first pull gives 1 and the second throws.
            var t = Atom.TimedPull(() => ++pulls > 1 ? throw new InvalidOperationException("pull") : 1, 0.1f);
            Assert.Equal(1, t.value);
            Frames(20);
            // Twenty frames are many intervals of 0.1, yet there are just two pulls: the timer is
            // not started again after an error. The error goes to the log, and readers keep
            // getting 1.
            Assert.Equal(2, pulls);
            Assert.Equal("pull", Log.OfKind(LogKind.Exception).Single().Exception!.Message);
            Assert.Equal(1, t.value);
            Assert.Equal(0, TimerDispatcher.DelayedCount);
        }

        [Fact]
        public void TimedPullWithABadIntervalStaysInactive()
        {
            var t = Atom.TimedPull(() => 1, -1);
            // The interval is checked when the atom is activated by a read, not when it is made.
            // The failed activation is undone, so the next read throws again.
            Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => t.value).ParamName);
            Assert.True(t.deactivated);
            Assert.Throws<ArgumentOutOfRangeException>(() => t.value);
        }

        [Fact]
        public void EventAtomIsRegisteredWhileActive()
        {
            Action<int>? handler = null;
            // Takes the pull, then the functions that add and remove the handler. Nothing is
            // registered until the first read.
            var e = new EventAtom<int>(() => 0, h => handler += h, h => handler -= h);
            var seen = new List<int>();
            var r = Atom.RunReaction(() => seen.Add(e.value));
            Assert.NotNull(handler);
            handler!(5);
            // The same value again is no change, so the reaction runs once for both calls.
            handler(5);
            Frame();
            Assert.Equal(new[] { 0, 5 }, seen);
            r.Dispose();
            Frame();
            // The handler is removed when the pass retires the atom, which also drops its value,
            // hence the undefined text.
            Assert.Null(handler);
            Assert.Equal("[EventAtom: [undefined]]", e.ToString());
        }

        [Fact]
        public void EventAtomPullsItsValueEachTimeItBecomesActive()
        {
            Action<int>? handler = null;
            int source = 7;
            var e = new EventAtom<int>(() => source, h => handler += h, h => handler -= h);
            var seen = new List<int>();
            var r = Atom.RunReaction(() => seen.Add(e.value));
            Assert.Equal(new[] { 7 }, seen);
            handler!(5);
            Frame();
            Assert.Equal(new[] { 7, 5 }, seen);
            r.Dispose();
            Frame();
            // Changed while the atom is inactive and no event tells of it. The atom must pull
            // again on its next activation, or the reader would get the old 5.
            source = 9;
            using var again = Atom.RunReaction(() => seen.Add(e.value));
            Assert.Equal(new[] { 7, 5, 9 }, seen);
        }

        [Fact]
        public void WhenCompletesAtTheNextPassAndStopsWatching()
        {
            var a = Atom.Value(1);
            int calls = 0;
            var f = Atom.When(() => { calls++; return a.value > 0; });
            // The condition was already true when it was checked at creation, but the future
            // completes only in a later frame.
            Assert.False(f.isCompleted);
            Frame();
            Assert.True(f.isCompleted);
            a.value = 2;
            Frames(2);
            Assert.Equal(1, calls);
            Assert.Equal(0, Base(a).ListenerCount);
        }

        [Fact]
        public void WhenWaitsForTheConditionOrItsError()
        {
            var a = Atom.Value(0);
            int calls = 0;
            var f = Atom.When(() => { calls++; return a.value >= 2; });
            a.value = 1;
            Frame();
            // One check at creation and one after the write.
            Assert.Equal(2, calls);
            Assert.False(f.isCompleted);
            a.value = 2;
            Frame();
            Assert.Equal(3, calls);
            // The third check found the condition true, but that check ran inside this frame's
            // pass, so completion comes one frame later. Writes after that no longer call the
            // condition.
            Assert.False(f.isCompleted);
            Frame();
            Assert.Equal(FutureState.Value, f.state);
            a.value = 3;
            Frame();
            Assert.Equal(3, calls);

            var failing = Atom.When(() => throw new InvalidOperationException("cond"));
            // Takes up the failure, so the error is found on the future and the log stays empty.
            failing.RegisterContinuation(_ => { });
            Frame();
            Assert.Equal("cond", failing.error!.Message);
            Assert.Empty(Log.Entries);
        }

        /// <summary>
        /// Filled by Atom.Of on first use and kept from then on, one for each kind of function.
        /// </summary>
        private IAtom<int>? m_memo;
        private IAtom<int>? m_memoRequest;

        [Fact]
        public void OfMemoisesTheAtom()
        {
            // With no atom to read, the result is the default of the type.
            Assert.Equal(0, Atom.Of<int>(null));
            Assert.Equal(1, Atom.Of(ref m_memo, () => 1));
            var first = m_memo;
            // The field is already filled, so the new function is ignored and the value is still
            // 1.
            Assert.Equal(1, Atom.Of(ref m_memo, () => 2));
            Assert.Same(first, m_memo);
            Assert.Equal(7, Atom.Of(ref m_memoRequest, next => 7));
            Assert.IsType<MethodAtom<int>>(m_memoRequest);
            var source = Atom.Value(1);
            IAtom<int>? property = null;
            int runs = 0;
            // Reading through Of links the reaction like a direct read: the atom goes from 1 * 3
            // to 2 * 3 and the reaction runs a second time.
            using var r = Atom.RunReaction(() => { _ = Atom.Of(ref property, () => source.value * 3); runs++; });
            source.value = 2;
            Frame();
            Assert.Equal(2, runs);
            Assert.Equal(6, property!.value);
        }

        [Fact]
        public void MissingFunctionsAreRejectedWhereTheKindNeedsThem()
        {
            Assert.Equal("pull", Assert.Throws<ArgumentNullException>(() => Atom.New<int>(null!)).ParamName);
            Assert.Equal("reaction", Assert.Throws<ArgumentNullException>(() => Atom.Reaction(null!)).ParamName);
            // These two kinds accept a missing pull and give the default value, while the request
            // atom and the reaction above refuse it when they are made.
            Assert.Equal(0, Atom.Func<int>(null!).value);
            Assert.Null(Atom.TimedPull<string>(null!, 1).value);
        }

        [Fact]
        public void ReactionRunsOnItsFirstUpdate()
        {
            int runs = 0;
            // Unlike RunReaction, this only makes the reaction; the body waits for the first
            // Update.
            var r = Atom.Reaction(() => runs++);
            Assert.Equal(0, runs);
            Assert.True(r.autoFresh);
            r.Update();
            Assert.Equal(1, runs);
            r.Dispose();
            // Disposing does not make the reaction unusable: an Update by hand runs the body
            // again.
            r.Update();
            Assert.Equal(2, runs);
        }

        [Fact]
        public void TextForms()
        {
            var value = Atom.Value<string?>(null);
            var prop = Atom.Func(() => 1.5f);
            var nullProp = Atom.Func<string?>(() => null);
            var method = Atom.New<string?>(next => null);
            var timed = Atom.TimedPull(() => 2, 1);
            // A stored atom has a value from the start, and null prints as nothing. The kinds that
            // pull print [undefined] until their first read.
            Assert.Equal("[ValueAtom: ]", value.ToString());
            Assert.Equal("[PropAtom: [undefined]]", prop.ToString());
            Assert.Equal("[MethodAtom: [undefined]]", method.ToString());
            Assert.Equal("[TimedPullAtom: [undefined]]", timed.ToString());
            _ = prop.value;
            _ = nullProp.value;
            _ = method.value;
            _ = timed.value;
            Assert.Equal("[PropAtom: 1.5]", prop.ToString());
            Assert.Equal("[PropAtom: ]", nullProp.ToString());
            // A null from a request atom prints as the word null, unlike the empty text of the
            // computed atom above.
            Assert.Equal("[MethodAtom: null]", method.ToString());
            Assert.Equal("[TimedPullAtom: 2]", timed.ToString());
            Assert.Equal("[ConstAtom: 3]", Atom.Const(3).ToString());
            Assert.Equal("[ValueAtom: 4]", Atom.Value(4).ToString());
            Assert.Equal("[ReactionAtom]", Atom.Reaction(() => { }).ToString());
        }
    }
}
