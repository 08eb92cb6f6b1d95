/*
 * Tests numbered loops that run their switched-on behaviours when Execute is called with the
 * loop's number. A new behaviour waits outside items until a pass takes it in, and one switched
 * off is skipped at once but removed at the end of the pass. The loops are static state, made
 * ready by Loops.Setup in the constructor, which xunit calls anew for each test. Passes are run by
 * hand and not by frames, so m_log holds just what Execute ran.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Core.Services
{
    public class FrameLoopTests : GameTest
    {
        private readonly List<string> m_log = new();

        public FrameLoopTests() => Loops.Setup();

        /// <summary>
        /// Switches on a new behaviour that logs its name before running extra, so the log shows
        /// the order of starts even when extra changes the loop.
        /// </summary>
        private LoopBehaviour On(string name, int loop, Action? extra = null)
        {
            var b = new LoopBehaviour();
            b.LoopOn(loop, () =>
            {
                m_log.Add(name);
                extra?.Invoke();
            });
            return b;
        }

        [Fact]
        public void SetupMakesTheFiveLoopsInOrder()
        {
            // The constants double as indexes into the loops, so their values and order matter
            // together.
            Assert.Equal(new[] { 0, 1, 2, 3, 4 },
                new[] { Loops.TIMER, Loops.FIXED_UPDATE, Loops.UPDATE, Loops.LATE_UPDATE, Loops.LEGACY_GUI });
            Assert.Equal(5, EngineLoopManager.LoopsCount());
            Assert.True(EngineLoopManager.CheckInit());
            for (int i = 0; i < 5; i++) Assert.Equal(i, EngineLoopManager.GetEngineLoop(i).loopType);
        }

        [Fact]
        public void BehavioursRunInTheOrderTheyWereSwitchedOn()
        {
            var a = On("a", Loops.UPDATE);
            On("b", Loops.UPDATE);
            On("other loop", Loops.LATE_UPDATE);
            EngineLoopManager.Execute(Loops.UPDATE);
            EngineLoopManager.Execute(Loops.UPDATE);
            Assert.Equal(new[] { "a", "b", "a", "b" }, m_log);
            var loop = EngineLoopManager.GetEngineLoop(Loops.UPDATE);
            Assert.Equal(0, a.GetOrder(Loops.UPDATE));
            Assert.Equal(0, loop.GetIndex(a));
        }

        [Fact]
        public void ASecondLoopOnKeepsTheFirstAction()
        {
            var b = On("first", Loops.UPDATE);
            // Switching on a loop that is already on is ignored without an error; the first action
            // stays and no second item appears.
            b.LoopOn(Loops.UPDATE, () => m_log.Add("second"));
            EngineLoopManager.Execute(Loops.UPDATE);
            Assert.Equal(new[] { "first" }, m_log);
            Assert.Single(EngineLoopManager.GetEngineLoop(Loops.UPDATE).items);
        }

        [Fact]
        public void OnAndOffBeforeThePassNeverRunsNorEntersTheList()
        {
            var b = On("b", Loops.UPDATE);
            b.LoopOff(Loops.UPDATE);
            EngineLoopManager.Execute(Loops.UPDATE);
            Assert.Empty(m_log);
            var loop = EngineLoopManager.GetEngineLoop(Loops.UPDATE);
            Assert.Empty(loop.items);
            // b never got into items, so there is nothing to remove, and behaviourOrder stays 0:
            // no order number was used up.
            Assert.Empty(loop.toRemove);
            Assert.Equal(0, loop.behaviourOrder);
        }

        [Fact]
        public void BehavioursSwitchedOnDuringAPassRunOnceInItAfterTheOthers()
        {
            // The flags make each behaviour add another just once; without them the second pass
            // would add more. A pass goes on until newcomers have run too, including one added by
            // a newcomer.
            bool made = false, madeByAdded = false;
            On("a", Loops.UPDATE, () =>
            {
                if (made) return;
                made = true;
                On("added", Loops.UPDATE, () =>
                {
                    if (madeByAdded) return;
                    madeByAdded = true;
                    On("added by added", Loops.UPDATE);
                });
            });
            On("b", Loops.UPDATE);
            EngineLoopManager.Execute(Loops.UPDATE);
            Assert.Equal(new[] { "a", "b", "added", "added by added" }, m_log);
            m_log.Clear();
            EngineLoopManager.Execute(Loops.UPDATE);
            Assert.Equal(new[] { "a", "b", "added", "added by added" }, m_log);
        }

        [Fact]
        public void SwitchingOffTakesEffectAtOnceAndLeavesTheListAtTheNextUpdate()
        {
            // Declared first because a's action refers to it; it is read only when the pass runs,
            // by which time b is set.
            LoopBehaviour? b = null;
            On("a", Loops.UPDATE, () => b!.LoopOff(Loops.UPDATE));
            b = On("b", Loops.UPDATE);
            var c = On("c", Loops.UPDATE);
            EngineLoopManager.Execute(Loops.UPDATE);
            Assert.Equal(new[] { "a", "c" }, m_log);
            // The update at the end of the pass takes it out of the list.
            var loop = EngineLoopManager.GetEngineLoop(Loops.UPDATE);
            Assert.Equal(2, loop.items.Count);
            Assert.True(loop.GetIndex(b) < 0);
            // c moves from index 2 to 1 as b leaves.
            Assert.Equal(1, loop.GetIndex(c));
        }

        [Fact]
        public void ADroppedBehaviourIsOffEverywhereAndCannotBeSwitchedOn()
        {
            var b = On("update", Loops.UPDATE);
            // This one is still waiting to be added when Drop is called, while the update one is
            // already in its list, so both states are covered.
            b.LoopOn(Loops.LATE_UPDATE, () => m_log.Add("late"));
            EngineLoopManager.Execute(Loops.UPDATE);
            b.Drop();
            EngineLoopManager.Execute(Loops.UPDATE);
            EngineLoopManager.Execute(Loops.LATE_UPDATE);
            Assert.Equal(new[] { "update" }, m_log);
            var e = Assert.ThrowsAny<Exception>(() => b.LoopOn(Loops.UPDATE, () => { }));
            Assert.Equal("Dropped", e.Message);
            Assert.Empty(EngineLoopManager.GetEngineLoop(Loops.UPDATE).items);
            Assert.Empty(EngineLoopManager.GetEngineLoop(Loops.LATE_UPDATE).toAdd);
        }

        [Fact]
        public void AnEmptyLoopDoesNothing()
        {
            EngineLoopManager.Execute(Loops.TIMER);
            var loop = EngineLoopManager.GetEngineLoop(Loops.TIMER);
            Assert.Empty(loop.items);
            Assert.Equal(0, loop.behaviourOrder);
            Assert.Empty(Log.Entries);
        }

        [Fact]
        public void PostedActionsRunFirstInPostingOrderAndAFailureLosesNoneOfTheBatch()
        {
            // Switched on before anything is posted, yet it runs last: posted actions go first in
            // a pass.
            On("behaviour", Loops.UPDATE);
            var worker = new Thread(() =>
            {
                SyncHelper.Add(() => m_log.Add("posted 1"), Loops.UPDATE);
                SyncHelper.Add(() => throw new InvalidOperationException("posted failure"), Loops.UPDATE);
                SyncHelper.Add(() => m_log.Add("posted 3"), Loops.UPDATE);
                SyncHelper.Add(() => m_log.Add("other loop"), Loops.LATE_UPDATE);
            });
            worker.Start();
            // Join makes sure all four actions are queued before the pass.
            worker.Join();
            EngineLoopManager.Execute(Loops.UPDATE);
            Assert.Equal(new[] { "posted 1", "posted 3", "behaviour" }, m_log);
            Assert.Contains(Log.OfKind(LogKind.Exception), e => e.Message.Contains("posted failure", StringComparison.Ordinal));
            Assert.Equal(0, SyncHelper.callsCount[Loops.UPDATE]);
            // The action for the other loop stays queued until that loop is run.
            Assert.Equal(1, SyncHelper.callsCount[Loops.LATE_UPDATE]);
            m_log.Clear();
            EngineLoopManager.Execute(Loops.UPDATE);
            Assert.Equal(new[] { "behaviour" }, m_log);
        }
    }
}
