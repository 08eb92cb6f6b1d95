/*
 * Checks how a write travels through the atom graph and when reactions run. RunReaction runs its
 * body at once and links every atom read there; a later write only marks the listeners and
 * schedules a pass, and the next Frame runs the reactions that need it. Run counts therefore
 * include the first run unless the log was cleared. Edges are kept on both sides, seen as
 * ListenerCount on the atom read and ChildCount on the reader, and an atom that loses its last
 * listener is retired in the pass, not at once.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Async;
using Stage;
using Xunit;

namespace Game.Tests.Core.Async
{
    public partial class AtomGraphTests : AtomTest
    {
        [Fact]
        public void DiamondRunsTheReactionOncePerChange()
        {
            var a = Atom.Value(1);
            var b = Atom.Func(() => a.value * 2);
            var c = Atom.Func(() => a.value + 1);
            var seen = new List<int>();
            using var r = Atom.RunReaction(() => seen.Add(b.value + c.value));
            a.value = 2;
            // The write alone runs nothing, so just the first sum 2 + 2 is there.
            Assert.Equal(new[] { 4 }, seen);
            Frame();
            // With a at 2 the sum is 4 + 3 = 7. A mixed sum such as 4 + 2, from one fresh and one
            // stale branch, must not show up.
            Assert.Equal(new[] { 4, 7 }, seen);
            Frame();
            Assert.Equal(2, seen.Count);
        }

        [Fact]
        public void AnIdleGraphPostsNothing()
        {
            var a = Atom.Value(1);
            var b = Atom.Func(() => a.value * 2);
            var seen = new List<int>();
            using var r = Atom.RunReaction(() => seen.Add(b.value));
            a.value = 2;
            Frames(3);
            Assert.Equal(new[] { 2, 4 }, seen);
            // The pass's guard has run and found nothing: at rest nothing is queued, frame after frame.
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(0, TimerDispatcher.PendingCount);
                Assert.False(AtomBase.IsScheduled);
                Frame();
            }
        }

        [Fact]
        public void ManyWritesBeforeThePassGiveOneRun()
        {
            var a = Atom.Value(0);
            int runs = 0;
            using var r = Atom.RunReaction(() => { _ = a.value; runs++; });
            // Five writes queue the reaction once: one first run plus one in the pass makes 2.
            for (int i = 1; i <= 5; i++) a.value = i;
            Frame();
            Assert.Equal(2, runs);
        }

        [Fact]
        public void AWriteDuringThePassRunsTheReactionAgainInThatPass()
        {
            var a = Atom.Value(0);
            var x = Atom.Value(0);
            var seen = new List<(int, int)>();
            using var reader = Atom.RunReaction(() => seen.Add((a.value, x.value)));
            // Created after the reader, so it runs after it in the pass. The reader sees (1, 0),
            // this writes x = 10, and the reader runs again in the same pass with (1, 10).
            using var writer = Atom.RunReaction(() => x.value = a.value * 10);
            seen.Clear();
            a.value = 1;
            Frame();
            Assert.Equal(new[] { (1, 0), (1, 10) }, seen);
            Frame();
            Assert.Equal(2, seen.Count);
        }

        [Fact]
        public void CheckingRecomputesOnlyWhenADirectDependencyChanged()
        {
            var a = Atom.Value(1);
            int bRuns = 0;
            // Gives true for 1 and for 2, so the first write recomputes b without changing its
            // value; only -1 turns it to false.
            var b = Atom.Func(() => { bRuns++; return a.value > 0; });
            int runs = 0;
            using var r = Atom.RunReaction(() => { _ = b.value; runs++; });
            a.value = 2;
            // A direct listener of the written atom becomes Obsolete and must recompute. A
            // listener further away is just Checking: it first asks whether its own dependency
            // changed.
            Assert.Equal(AtomBase.AtomState.Obsolete, Base(b).state);
            Assert.Equal(AtomBase.AtomState.Checking, r.state);
            Frame();
            Assert.Equal(2, bRuns);
            // b was recomputed and came out equal, so the reaction went back to Actual without
            // running.
            Assert.Equal(1, runs);
            Assert.Equal(AtomBase.AtomState.Actual, r.state);
            a.value = -1;
            Frame();
            Assert.Equal(2, runs);
        }

        [Fact]
        public void AnEqualWriteMarksAndPostsNothing()
        {
            var a = Atom.Value(float.NaN);
            using var r = Atom.RunReaction(() => _ = a.value);
            // NaN is not equal to itself under ==, but atoms compare with value equality, so this
            // write is no change.
            a.value = float.NaN;
            Assert.Equal(AtomBase.AtomState.Actual, r.state);
            Assert.False(AtomBase.IsScheduled);
        }

        [Fact]
        public void ReadWithoutAWatcherActivatesAndIsNeverRetired()
        {
            var a = Atom.Func(() => 1);
            Assert.True(a.deactivated);
            Assert.Equal(1, a.value);
            Assert.False(a.deactivated);
            Frames(3);
            // Retiring follows the loss of a last listener; this atom never had one, so it stays
            // active frame after frame.
            Assert.False(a.deactivated);
            Assert.Equal(0, Base(a).ListenerCount);
        }

        [Fact]
        public void RepeatedReadsGiveRepeatedEdges()
        {
            var a = Atom.Value(1);
            var flag = Atom.Value(true);
            using var r = Atom.RunReaction(() =>
            {
                if (flag.value) _ = a.value + a.value;
            });
            // Each read makes its own edge: two on a, and with flag the reaction has three
            // children.
            Assert.Equal(2, Base(a).ListenerCount);
            Assert.Equal(3, r.ChildCount);
            flag.value = false;
            Frame();
            Assert.Equal(0, Base(a).ListenerCount);
            // Only the edge to flag is left, and a, having lost both of its edges, has been
            // retired in that frame.
            Assert.Equal(1, r.ChildCount);
            Assert.True(a.deactivated);
        }

        [Fact]
        public void AReaderThatRanAgainReactsAfterTheOtherListeners()
        {
            var a = Atom.Value(0);
            var b = Atom.Value(0);
            var order = new List<string>();
            using var first = Atom.RunReaction(() => { _ = a.value + b.value; order.Add("first"); });
            using var second = Atom.RunReaction(() => { _ = a.value; order.Add("second"); });
            // Re-runs only the first reaction, which reads a again and so moves behind the second
            // in a's listener order. The next write to a therefore runs the second one first.
            b.value = 1;
            Frame();
            order.Clear();
            a.value = 1;
            Frame();
            Assert.Equal(new[] { "second", "first" }, order);
        }

        [Fact]
        public void AWriteToWhatTheLastRunReadBeforeThisRunReadsItDoesNotQueueTheReaderAgain()
        {
            var trigger = Atom.Value(0);
            var s = Atom.Value(0);
            int runs = 0;
            using var r = Atom.RunReaction(() =>
            {
                runs++;
                // The last run read s, and this run writes it before reading it. That write must
                // not queue the reaction again, since the read below sees the new value anyway;
                // otherwise every run would bring another.
                s.value = trigger.value * 10;
                _ = s.value;
            });
            trigger.value = 1;
            Frame();
            Assert.Equal(2, runs);
            Frame();
            Assert.Equal(2, runs);
            Assert.Equal(1, Base(s).ListenerCount);
        }

        [Fact]
        public void ReadsInAnotherOrderOrFewerKeepBothSidesOfEveryEdge()
        {
            var a = Atom.Value(1);
            var b = Atom.Value(2);
            var c = Atom.Func(() => a.value * 100);
            var phase = Atom.Value(0);
            int runs = 0;
            using var r = Atom.RunReaction(() =>
            {
                runs++;
                switch (phase.value)
                {
                    case 0: _ = a.value + b.value + c.value; break;
                    case 1: _ = b.value + a.value + a.value; break;
                    default: _ = b.value; break;
                }
            });
            phase.value = 1;
            Frame();
            // The children are phase, b and a twice, so 4. The two listeners on a are both this
            // reaction's: c is no longer read, was retired and has dropped its own edge to a.
            Assert.Equal((2, 1, 4), (Base(a).ListenerCount, Base(b).ListenerCount, r.ChildCount));
            Assert.True(c.deactivated);
            a.value = 5;
            Frame();
            Assert.Equal(3, runs);
            phase.value = 2;
            Frame();
            Assert.Equal((0, 1, 2), (Base(a).ListenerCount, Base(b).ListenerCount, r.ChildCount));
            // The last run did not read a, so this write leaves the count at 4, while the write to
            // b below still raises it to 5.
            a.value = 6;
            Frame();
            Assert.Equal(4, runs);
            b.value = 3;
            Frame();
            Assert.Equal(5, runs);
        }

        /// <summary>
        /// A small atom that logs its activation, evaluations and retirement in Calls. Pull
        /// supplies the value, or 0 when it is null, and may read other atoms to link them.
        /// </summary>
        private sealed class Probe : AtomBase
        {
            public readonly List<string> Calls = new();
            public Func<int>? Pull;
            public bool ReadSelfFirst;
            public int Value;

            public int Get()
            {
                // The value is brought up to date first and only then is the read recorded for the
                // evaluation that called.
                Update();
                StackPush();
                return Value;
            }

            protected override void Evaluate()
            {
                if (ReadSelfFirst) Get();
                // Set before the early return below, so that an evaluation with an unchanged
                // result leaves the atom Actual too.
                m_state = AtomState.Actual;
                Calls.Add("evaluate");
                int v = Pull?.Invoke() ?? 0;
                // An equal result ends here and the listeners are not told. With no Pull the
                // result is 0, the same as the starting Value, so such a probe never marks anyone.
                if (v == Value) return;
                Value = v;
                ObsoleteListeners();
            }

            protected override void OnActive() => Calls.Add("active");

            protected override void OnInactive() => Calls.Add("inactive");

            public override string ToString() => "[Probe]";
        }

        [Fact]
        public void ReapingRetiresAtomsThatLostTheirLastListener()
        {
            var a = Atom.Value(1);
            var probe = new Probe { Pull = () => a.value };
            var r = Atom.RunReaction(() => probe.Get());
            Assert.Equal(new[] { "active", "evaluate" }, probe.Calls);
            // The reaction is deactivated at once, but the probe is retired only in the next pass.
            // It then lets go of a, which is retired in the same frame.
            r.Dispose();
            Assert.True(r.deactivated);
            Frame();
            Assert.Equal(new[] { "active", "evaluate", "inactive" }, probe.Calls);
            Assert.True(a.deactivated);
            Assert.Equal(0, Base(a).ListenerCount);
        }

        [Fact]
        public void AnAtomThatRegainsAListenerBeforeThePassStaysLinked()
        {
            var probe = new Probe();
            var first = Atom.RunReaction(() => probe.Get());
            first.Dispose();
            // The probe has a listener again before the pass looks at it, so it is neither retired
            // nor activated anew, and its value is not evaluated twice.
            using var second = Atom.RunReaction(() => probe.Get());
            Frame();
            Assert.Equal(new[] { "active", "evaluate" }, probe.Calls);
            Assert.False(probe.deactivated);
        }

        /// <summary>
        /// Three reactions on one stored atom, written outside any evaluation; between the write and the pass one of the
        /// things that could see a reaction's marking happens. The runs are those of the marking walk's order.
        /// </summary>
        [Theory]
        [InlineData("none", "1 2 3")]
        [InlineData("update 2", "2 1 3")]
        [InlineData("state 2", "Obsolete 1 2 3")]
        [InlineData("second write", "1 2 3")]
        [InlineData("other source", "1 2 3")]
        [InlineData("checking 2", "1 2 3")]
        [InlineData("dispose 1", "2 3")]
        [InlineData("new reader", "1 2 3")]
        [InlineData("write in pass", "1 2 3 1")]
        [InlineData("write other in pass", "1 2 3 2")]
        public void AChangeBeforeThePassRunsItsReactionsAsMarked(string between, string runs)
        {
            var a = Atom.Value(0);
            var other = Atom.Value(0);
            // Integer division keeps this at 0 for the values 1, 2 and 5 written to other, so it
            // never changes. Reaction 2 runs for those writes because it also reads other
            // directly.
            var derived = Atom.Func(() => other.value / 10);
            var log = new List<string>();
            int wrote = 0;
            var reactions = new ReactionAtom[3];
            for (int i = 0; i < 3; i++)
            {
                int n = i + 1;
                reactions[i] = Atom.RunReaction(() =>
                {
                    int v = a.value;
                    if (n == 2) _ = derived.value + other.value;
                    log.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    // The counter lets the write happen once. Reactions 2 and 3 are still waiting
                    // and read the 2 on their only run, then reaction 1 runs again, which gives 1
                    // 2 3 1.
                    if (n == 1 && v == 1 && between == "write in pass" && wrote++ == 0) a.value = 2;
                    // Reaction 2 has already run in this pass, so the write brings it back at the
                    // end: 1 2 3 2.
                    if (n == 3 && v == 1 && between == "write other in pass" && wrote++ == 0) other.value = 5;
                });
            }
            log.Clear();
            a.value = 1;
            switch (between)
            {
                // Runs reaction 2 on the spot, ahead of the pass, which is then left with 1 and 3.
                case "update 2": reactions[1].Update(); break;
                // Logs the state itself, so the expected text starts with Obsolete; looking at it
                // must not disturb the order.
                case "state 2": log.Add(reactions[1].state.ToString()); break;
                case "second write": a.value = 3; break;
                case "other source": other.value = 1; break;
                case "checking 2": other.value = 2; break;
                case "dispose 1": reactions[0].Dispose(); break;
                case "new reader": Atom.RunReaction(() => _ = a.value); break;
            }
            Frame();
            Assert.Equal(runs, string.Join(" ", log));
            foreach (var r in reactions) r.Dispose();
        }

        [Fact]
        public void ReactionDisposedWhileQueuedIsPassedOver()
        {
            var a = Atom.Value(1);
            int runs = 0;
            var r = Atom.RunReaction(() => { _ = a.value; runs++; });
            a.value = 2;
            // The reaction is already queued by the write above, and the pass has to skip it.
            r.Dispose();
            Frame();
            Assert.Equal(1, runs);
        }

        [Fact]
        public void ThrowingReactionLeavesTheRestToTheNextPass()
        {
            var a = Atom.Value(0);
            var runs = new List<string>();
            using var bad = Atom.RunReaction(() =>
            {
                runs.Add("bad");
                // The throw ends the pass after the error is logged. The good reaction stays
                // queued and runs in the next frame, while the bad one is not tried again.
                if (a.value > 0) throw new InvalidOperationException("reaction");
            });
            using var good = Atom.RunReaction(() => { _ = a.value; runs.Add("good"); });
            runs.Clear();
            a.value = 1;
            Frame();
            Assert.Equal(new[] { "bad" }, runs);
            Assert.Equal("reaction", Log.OfKind(LogKind.Exception).Single().Exception!.Message);
            Frame();
            Assert.Equal(new[] { "bad", "good" }, runs);
            Assert.False(AtomBase.IsScheduled);
        }
    }
}
