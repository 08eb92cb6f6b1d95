/*
 * Drives a reel bound to a roller model frame by frame and checks a spin from its start to rest.
 * The spin tests share one path: OpenReel binds a new model, Watched records events in m_events,
 * Spin starts the roll and sets the reward, RunToRest steps frames until the reel is idle, and
 * AssertAtRestOnTheReward checks where it stopped. Other tests cover an early stop, refused
 * settings, reuse of pooled cells, the look of a single cell and pictures. Recorded events and lit
 * frames add up over the spins of a test unless it clears them.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Pools;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Economy
{
    public class RouletteRollerTests : RouletteReelTest
    {
        /// <summary>
        /// Event names in the order they came: "begin" and "end" from the model's callbacks, the
        /// others from the reel's own events.
        /// </summary>
        private readonly List<string> m_events = new();

        /// <summary>
        /// Call it after OpenReel, which makes the Model whose callbacks are set here; a reel
        /// opened again has a new model and needs a new call.
        /// </summary>
        private RouletteRollerView Watched(RouletteRollerView reel)
        {
            reel.onItemAdded.AddListener(() => m_events.Add("added"));
            reel.onSpin.AddListener(on => m_events.Add(on ? "spin on" : "spin off"));
            reel.onReward.AddListener(() => m_events.Add("reward"));
            Model.onRollBegin = () => m_events.Add("begin");
            Model.onRollEnd = () => m_events.Add("end");
            return reel;
        }

        private int Count(string name) => m_events.Count(e => e == name);

        /// <summary>Starts a spin whose reward arrives a frame later, as the roulette screen sets it (or at once).</summary>
        private void Spin(AwardDef reward, bool frameBefore = true)
        {
            Model.Roll();
            if (frameBefore) Frames(1, FrameTime);
            Model.SetReward(reward);
        }

        /// <summary>Frames of 1/60 s until the reel is idle; the phases it went through, the lights checked on every frame.</summary>
        private List<RollState> RunToRest(RouletteRollerView reel)
        {
            // The list starts with the phase the reel is in now and grows only on a change, so a
            // phase that begins and ends within one frame is not in it.
            var states = new List<RollState> { reel.rollState };
            // The limit of 1000 frames makes a reel that never rests fail the assertion below
            // instead of hanging the run.
            for (int frame = 0; frame < 1000 && reel.rollState != RollState.None; frame++)
            {
                Frames(1, FrameTime);
                if (states[^1] != reel.rollState) states.Add(reel.rollState);
                // Dark frames are neither checked nor counted; a lit frame in a phase other than
                // Delay fails.
                if (!reel.lights!.ActiveSelf) continue;
                Assert.Equal(RollState.Delay, reel.rollState);
                m_lit++;
            }
            Assert.Equal(RollState.None, reel.rollState);
            return states;
        }

        // Frames with the lights on.
        private int m_lit;

        /// <summary>The reward's cell is the third from the bottom, level with the centre marker, every cell in its place.</summary>
        private void AssertAtRestOnTheReward(RouletteRollerView reel)
        {
            // Cells are indexed from the bottom up, so index 2 is the third. Assert.Same asks for
            // the very model the roller names as the winner, not just an equal reward.
            var winner = reel.itemViews[2]!;
            Assert.Same(Model.GetLastWinnedItem(), winner.model);
            Assert.InRange(CentreY(winner.layoutRect) - CentreY(reel.rollerCenter), -1f, 1f);
            Assert.True(CellsInPlace(reel));
            // With the container back at zero, the cells' own positions alone place them, and no
            // part of a scroll is left over for the next spin.
            Assert.Equal(0f, reel.itemsContainer.AnchoredPosition.Y, 3);
        }

        [Fact]
        public void ASpinGoesThroughItsPhasesOnTheUnscaledClockAndComesToRestOnTheReward()
        {
            var reel = Watched(OpenReel());
            // The reel keeps real time while the game's time runs slow.
            Clock.TimeScale = 0.25f;
            var before = reel.rollState;
            Spin(AwardDef.NewKnifeAward("crystal"));
            // Counting starts after Spin, which has used one frame itself. The 5.7 s make 342
            // frames at 1/60 s, so about 341 remain. On the slowed clock the spin would need four
            // times as many and pass the limit in RunToRest.
            int frames = Clock.FrameCount;
            var states = RunToRest(reel);
            frames = Clock.FrameCount - frames;
            states.Insert(0, before);
            Assert.Equal(new[] { RollState.None, RollState.Rolling, RollState.Back, RollState.Delay, RollState.None }, states);
            // 5 s of roll, 0.2 s of settle and 0.5 s of pause.
            Assert.InRange(frames, 338, 346);
            // A spin brings in 30 cells, whatever the frame length or the curve; the tests below
            // expect the same number.
            Assert.Equal(30, Count("added"));
            Assert.Equal(new[] { "begin", "spin on" }, m_events.Take(2));
            Assert.Equal(new[] { "reward", "end", "spin off" }, m_events.Skip(2).Where(e => e != "added"));
            Assert.False(reel.lights!.ActiveSelf);
            // The pause of 0.5 s is 30 frames, with a little room for the frames at its two ends.
            Assert.InRange(m_lit, 28, 31);
            AssertAtRestOnTheReward(reel);
            Assert.DoesNotContain(Log.Entries, e => e.Kind is LogKind.Error or LogKind.Warning or LogKind.Exception);
        }

        [Fact]
        public void AFrameOfHalfASecondRotatesSeveralCellsAndTheSpinStillEndsOnTheReward()
        {
            var reel = Watched(OpenReel());
            Spin(AwardDef.NewGoldAward(777));
            // One frame takes a tenth of the 5 s roll, so several cells must pass within a single
            // update; an even pace would give 3 of the 30, and the curve may give more.
            Frames(1, 0.5f);
            Assert.InRange(Count("added"), 3, 12);
            Assert.True(CellsInPlace(reel));
            // The container scrolls by less than one cell height: each full height becomes a
            // rotation of the cells, and only the remainder stays as the offset.
            Assert.InRange(reel.itemsContainer.AnchoredPosition.Y, -reel.itemViews[0]!.height + 0.001f, 0f);
            RunToRest(reel);
            Assert.Equal(30, Count("added"));
            AssertAtRestOnTheReward(reel);
        }

        public static TheoryData<string, string> Phases => new()
        {
            // A curve that ends short of 1: its phase ends when its time is over.
            { "short roll curve", "{'m_rollCurve': {'$type': 'AnimationCurve', 'm_keys': [{'Time': 0, 'Value': 0}, {'Time': 1, 'Value': 0.9}]}}" },
            { "short settle curve", "{'m_rollBackCurve': {'$type': 'AnimationCurve', 'm_keys': [{'Time': 0, 'Value': 0}, {'Time': 1, 'Value': 0.9}]}}" },
            // No time at all: each phase ends in its first frame.
            { "no durations", "{'m_rollDuration': 0, 'm_rollBackDuration': 0, 'm_rollAfterStopDelay': 0}" },
        };

        [Theory]
        [MemberData(nameof(Phases))]
        public void EveryPhaseEndsWhenItsTimeIsOver(string name, string values)
        {
            var reel = MakeReel();
            // Overwrites just the named fields and leaves the others as the template has them. It
            // comes before OpenReel, so the reel is bound with the new values.
            DataFormat.FromJsonOverwrite(values.Replace('\'', '"'), reel);
            Watched(OpenReel(reel));
            // A reel without time ends in the frame after the start, before a reward that comes later could reach it.
            Spin(AwardDef.NewTicketAward(9), frameBefore: name != "no durations");
            int frames = Clock.FrameCount;
            RunToRest(reel);
            // A usual spin takes about 342 frames. A phase waiting for its curve to reach 1 would
            // never end with a curve that stops at 0.9, and would run past this bound.
            Assert.True(Clock.FrameCount - frames < 400, name);
            // The first two events, "begin" and "spin on", are skipped; the closing order is the
            // same as in a usual spin.
            Assert.Equal(new[] { "reward", "end", "spin off" }, m_events.Skip(2).Where(e => e != "added"));
            Assert.Equal(30, Count("added"));
            AssertAtRestOnTheReward(reel);
        }

        [Fact]
        public void StopEndsTheSpinAtOnceWithoutTheEndCallbackAndTheNextSpinStillEndsOnItsReward()
        {
            var reel = Watched(OpenReel());
            Spin(AwardDef.NewGoldAward(321));
            // One second into the 5 s roll, so the stop comes while cells are moving.
            Frames(60, FrameTime);
            Assert.Equal(RollState.Rolling, reel.rollState);
            Model.Stop();
            Assert.Equal(RollState.None, reel.rollState);
            Assert.False(reel.lights!.ActiveSelf);
            // Stop still switches the spin off for listeners, as the last event, but the model's
            // end callback is kept for spins that run out.
            Assert.Equal(("spin off", 0), (m_events[^1], Count("end")));
            Assert.True(CellsInPlace(reel));
            // Half a second more shows that no reward from the stopped spin arrives late.
            Frames(30, FrameTime);
            Assert.Equal(0, Count("reward"));

            // Cleared so that the counts below belong to the second spin alone; cells added before
            // the stop would otherwise raise the 30.
            m_events.Clear();
            Spin(AwardDef.NewKnifeAward("crystal"));
            RunToRest(reel);
            Assert.Equal(30, Count("added"));
            Assert.Equal(1, Count("end"));
            AssertAtRestOnTheReward(reel);
        }

        /// <summary>
        /// Each row gives the overwritten field and the name the error must contain. In the last
        /// row they differ: the template has a height of 0, and the error names the cell height
        /// taken from it.
        /// </summary>
        public static TheoryData<string, string> Refused => new()
        {
            { "{'m_itemsPerPage': 0}", "m_itemsPerPage" },
            { "{'m_rollScrolledItemCount': 0}", "m_rollScrolledItemCount" },
            { "{'m_rollDuration': -1}", "m_rollDuration" },
            { "{'m_rollAfterStopDelay': -0.5}", "m_rollAfterStopDelay" },
            { "{'m_itemTemplate': {'$resource': 'tests/FlatRollerItem'}}", "m_itemHeight" },
        };

        /// <summary>Values that would loop for ever or divide by zero: the reel names the field, stays idle and ends a roll at once.</summary>
        [Theory]
        [MemberData(nameof(Refused))]
        public void ValuesThatCannotMakeASpinAreRefused(string values, string field)
        {
            // Registered before the overwrite, whose "$resource" value refers to it by this path;
            // the finally block removes it so that other tests don't find it.
            Resources.RegisterTemplate("tests/FlatRollerItem", () =>
            {
                var root = Resources.CreateTemplate("FlatRollerItem");
                root.AddComponent<LayoutRect>().SizeDelta = new System.Numerics.Vector2(468, 0);
                root.AddComponent<RouletteRollerItemView>();
                return root;
            });
            try
            {
                var reel = MakeReel();
                DataFormat.FromJsonOverwrite(values.Replace('\'', '"'), reel);
                Watched(OpenReel(reel));
                Assert.Single(Log.OfKind(LogKind.Error), e => e.Message.Contains(field + " cannot make a spin", StringComparison.Ordinal));
                // A refused reel keeps its slots but fills none of them with a cell.
                Assert.DoesNotContain(reel.itemViews.ToArray(), c => c is not null);
                Model.Roll();
                // The end callback comes within Roll itself, without "begin" or "spin on", so code
                // waiting for the end of the roll is not left hanging.
                Assert.Equal(new[] { "end" }, m_events);
                Frames(30, FrameTime);
                Assert.Equal(RollState.None, reel.rollState);
            }
            finally
            {
                Resources.UnregisterTemplate("tests/FlatRollerItem");
            }
        }

        [Fact]
        public void TheSixCellsComeFromThePoolOnceAndASpinMakesNoCellNorCellModel()
        {
            var template = Resources.Load<SceneObject>("prefabs/roulette/RollerItem")!;
            var reel = OpenReel();
            // Ids are sorted because a spin rotates the cells; the same six objects may stand in
            // another order.
            var cells = reel.itemViews.ToArray().Select(c => c!.InstanceId).OrderBy(i => i).ToArray();
            Assert.Equal(6, cells.Length);
            // Unbinding gives the six cells back to the pool and their models back to the roller
            // model; binding again must take out the same six and leave the pool empty.
            reel.model = null;
            Assert.Equal((6, 6), (SceneObjectPool.GetPool(template).count, Model.pooledModels));
            reel.model = Model;
            Assert.Equal(cells, reel.itemViews.ToArray().Select(c => c!.InstanceId).OrderBy(i => i));
            Assert.Equal(0, SceneObjectPool.GetPool(template).count);

            Spin(AwardDef.NewGoldAward(5));
            RunToRest(reel);
            // Read after a first spin, so cell models made up to then don't count; the second spin
            // has to manage with those.
            int made = Model.modelsMade;
            Spin(AwardDef.NewGoldAward(6));
            for (int frame = 0; frame < 400 && reel.rollState != RollState.None; frame++)
            {
                Frames(1, FrameTime);
                // Inactive cells are included, so a spare one hidden during the spin would be
                // found too. RunToRest has no such check, hence the separate loop.
                Assert.Equal(6, World.FindAll<RouletteRollerItemView>(includeInactive: true).Length);
            }
            Assert.Equal(cells, reel.itemViews.ToArray().Select(c => c!.InstanceId).OrderBy(i => i));
            Assert.Equal(made, Model.modelsMade);
        }

        /// <summary>The cell's parts shown, of Common, Rare, Epic, Picture, Gold, Ticket, Energy and Amount.</summary>
        private static string Shown(RouletteRollerItemView cell)
            => string.Join(" ", new[] { "Common", "Rare", "Epic", "Picture", "Gold", "Ticket", "Energy", "Amount" }
                .Where(part => cell.Transform.Find(part)!.SceneObject.ActiveSelf));

        /// <summary>
        /// The expected parts are listed in the fixed order used by Shown, not in the order they
        /// were switched on.
        /// </summary>
        [Theory]
        [InlineData("knife:crystal", "Epic Picture", "")]
        [InlineData("character:pirate", "Rare Picture", "")]
        [InlineData("box:barrel", "Common Picture", "")]
        [InlineData("gold:150", "Gold Amount", "+150")]
        [InlineData("ticket:3", "Ticket Amount", "+3")]
        [InlineData("energy:20", "Energy Amount", "+20")]
        [InlineData("level:1-1", "Epic", "")]   // another type: the frames as they were, nothing else
        public void ACellShowsAnItemACurrencyOrNeitherAfterAnEpicKnife(string reward, string shown, string amount)
        {
            var cell = StageObject.Instantiate(Resources.Load<SceneObject>("prefabs/roulette/RollerItem")!, PageArea, false)
                .GetComponent<RouletteRollerItemView>()!;
            var model = new RouletteRollerItemModel();
            // The cell shows an epic knife first, so a part that the next reward fails to hide
            // would turn up in the result.
            model.reward.value = AwardDef.NewKnifeAward("crystal");
            cell.model = model;
            var parts = reward.Split(':');
            var type = AwardUtils.GetAwardType(parts[0]);
            // A number after the colon is an amount, anything else a key with amount 1: "gold:150"
            // gives 150 gold, while "1-1" does not parse and becomes the key of a level.
            model.reward.value = int.TryParse(parts[1], out var n) ? AwardDef.New(type, n, "") : AwardDef.New(type, 1, parts[1]);
            Frame();
            Assert.Equal(shown, Shown(cell));
            if (amount.Length > 0) Assert.Equal(amount, cell.Transform.Find("Amount")!.SceneObject.GetComponent<TextLabel>()!.Text);
            var picture = cell.Transform.Find("Picture")!.SceneObject.GetComponent<Image>()!;
            if (shown.Contains("Picture")) Assert.Equal(Items.GetItem(model.reward.value!).icon, picture.Sprite!.Name);
        }

        [Fact]
        public void PicturesOfTheReelAtRestAndMidSpinWithTheRewardsFrameAtTheMarker()
        {
            var reel = OpenReel();
            Spin(AwardDef.NewKnifeAward("crystal"));
            // With the frame inside Spin this is about 1.2 s into the 5 s roll, so the cells are
            // on the move.
            Frames(70, FrameTime);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("roulette-reel-spin");
                picture.AssertTextsLookRight(reel);
            }
            RunToRest(reel);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("roulette-reel-rest");
                picture.AssertTextsLookRight(reel);
                var cell = reel.itemViews[2]!.layoutRect.GetWorldCorners();
                var epic = Palette.Load()["gold"];
                // The height comes from the marker and the X from the reward's cell, so this
                // passes only if the epic frame's left edge, 4 in from the corner, is level with
                // the marker.
                Assert.True(ScreenPicture.Near(picture.ColorAt(cell[0].X + 4, CentreY(reel.rollerCenter)), epic, 0.02f));
                // Inside the frame the cell's own panel.
                Assert.False(ScreenPicture.Near(picture.ColorAt(cell[0].X + 12, CentreY(reel.rollerCenter)), epic, 0.2f));
            }
        }
    }
}
