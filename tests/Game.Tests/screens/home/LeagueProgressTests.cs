/*
 * Checks the ladder that slides its rows to a new order, and the view of a division change. The
 * ladder's model reads its rows from m_order, so a test writes a new order there, lets a frame run
 * and then follows the moves through IsAnimating and the rows' positions. Rows are found by key,
 * because their order among the children changes during a move. Times are counted in frames of
 * 0.02 s.
 */
using System.Linq;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;
using Key = Ostrel.Arch.View.Key;

namespace Game.Tests.Screens.Home
{
    /// <summary>The league ladder over five league rows (the player's third) and the upgrade view, from their templates.</summary>
    public class LeagueProgressTests : LeagueScreenTest
    {
        private readonly StoreStandIn m_store = new();
        /// <summary>
        /// In score order: a, b, the player, c, d.
        /// </summary>
        private readonly LeaderboardEntryModel[] m_rows;
        private readonly IMutableAtom<IHasKey[]> m_order;

        public LeagueProgressTests()
        {
            AotGenerated.Register();
            m_store.SetProfile(new RemoteUserProfile("me", "Me"));
            // Scores 50, 40, 30, 20 and 10; the shown name is the id in capitals.
            var users = new[] { "a", "b", "me", "c", "d" }.Select((id, i) => new ScoredUserReference(50 - i * 10, id, id.ToUpperInvariant())).ToArray();
            m_store.Know(users.Where(u => u.Id != "me").ToArray());
            // The player's row has the key "local" instead of the user id "me"; RowOf and Tops
            // look it up by that key.
            m_rows = users.Select((u, i) => new LeaderboardEntryModel(u.Id == "me" ? "local" : u.Id, m_store, u, i + 1)).ToArray();
            m_order = Atom.Value<IHasKey[]>(m_rows);
        }

        private LeagueProgressView Ladder()
        {
            // The function is handed over rather than the array, so each render reads the order
            // that is current then.
            var view = UIViews.Resolve<LeagueProgressView, ILeagueProgressViewModel>(Defines.UI.LeagueProgress, new LeagueProgressViewModel(() => m_order.value));
            view.Show();
            Frame();
            return view;
        }

        private static LayoutRect RowOf(LeagueProgressView view, string key)
            => (LayoutRect)view.viewMapper!.Cast<IView<IHasKey>>().Single(v => Equals(v.model!.key, (Key)key)).layoutRect;

        /// <summary>
        /// Positions go negative downwards from the content's top; the sign is turned so that lower
        /// rows have larger numbers.
        /// </summary>
        private static float Top(LayoutRect row) => -row.AnchoredPosition.Y;

        /// <summary>Where each row's top stands under the content's top: the rows' heights, the player's at 1.08.</summary>
        private static float[] Tops(LeagueProgressView view, params string[] keys) => keys.Select(k => Top(RowOf(view, k))).ToArray();

        [Fact]
        public void TheFirstRenderPlacesTheRowsAtOnceStackedFromTheTop()
        {
            var view = Ladder();
            Assert.False(view.IsAnimating);
            float h = RowOf(view, "a").Rect.Height;
            // With h = 100 the tops are 0, 100, 200, 308 and 408: only the rows below the player
            // are pushed down by the extra 8.
            Assert.Equal(new[] { 0, h, 2 * h, 2 * h + h * 1.08f, 3 * h + h * 1.08f }, Tops(view, "a", "b", "local", "c", "d"), new FloatNear(0.01f));
            Assert.Equal(4 * h + h * 1.08f, ((LayoutRect)view.Transform.Find("Content")!).Rect.Height, 0.01f);
            // The extra height is not a scale left on the row; at rest its scale is one.
            Assert.Equal(Vector3.One, RowOf(view, "local").LocalScale);
        }

        [Fact]
        public void ANewOrderMovesEveryRowAndPulsesThePlayersWithinTheMoveTime()
        {
            var view = Ladder();
            float h = RowOf(view, "a").Rect.Height;
            // The player climbs from third to first. With h = 100 the player goes from 200 to 0, a
            // from 0 to 108 and b from 100 to 208, while c and d keep 308 and 408.
            m_order.value = new IHasKey[] { m_rows[2], m_rows[0], m_rows[1], m_rows[3], m_rows[4] };
            Frame();
            Assert.True(view.IsAnimating);
            var local = RowOf(view, "local");
            Assert.Same(local.Transform, local.Transform.Parent!.Children[^1]); // drawn above the others
            var targets = new[] { 0, 1.08f * h, 2.08f * h, 3.08f * h, 4.08f * h };
            // Starts at 1 for the frame already run above. The two ends stay 0 until they are
            // first seen.
            int frames = 1, pulseEnd = 0, moveEnd = 0;
            float peak = 1f;
            // The limit keeps an animation that does not end from hanging the test.
            while (view.IsAnimating && frames < 100)
            {
                Frame();
                frames++;
                peak = System.MathF.Max(peak, local.LocalScale.X);
                if (frames == 20) Assert.Equal(1.08f, local.LocalScale.X, 0.001f); // 0.4 s: in the hold
                // The scale is also near one before the pulse has grown, so its end is looked for
                // only after frame 30, which is 0.6 s.
                if (pulseEnd == 0 && frames > 30 && local.LocalScale.X - 1 < 0.001f) pulseEnd = frames;
                // Records the first frame in which all five rows are within 0.01 of their targets.
                if (moveEnd == 0 && Tops(view, "local", "a", "b", "c", "d").Zip(targets).All(p => System.MathF.Abs(p.First - p.Second) < 0.01f)) moveEnd = frames;
            }
            // 0.8 s of 0.02 s frames, and the frame each takes to start: the pulse ends with the moves.
            Assert.InRange(moveEnd, 40, 42);
            Assert.Equal(moveEnd, pulseEnd);
            // The pulse reaches 1.08 and does not overshoot it.
            Assert.Equal(1.08f, peak, 0.001f);
            Assert.Equal(Vector3.One, local.LocalScale);
        }

        [Fact]
        public void ARenderDuringTheMovesFinishesThePulseAndCancelsThemAndRendersAgainWithoutFailing()
        {
            var view = Ladder();
            m_order.value = m_rows.Reverse().ToArray();
            Frame();
            // Six frames in, or 0.12 s: the pulse has started and the rows are still on their way.
            Frames(5);
            var local = RowOf(view, "local");
            Assert.True(view.IsAnimating);
            Assert.True(local.LocalScale.X > 1f);
            // Five renders in one frame, each over another order: each finishes the pulse and cancels the moves first.
            var model = view.model!;
            for (int i = 0; i < 5; i++)
            {
                // Even rounds set the first order and odd ones the reverse. The fifth round, i =
                // 4, is even, so the ladder must end in the first order.
                m_order.value = i % 2 == 0 ? m_rows : m_rows.Reverse().ToArray();
                // A new Mem around the same model renders at once, without a frame, so the scale
                // can be checked on the next line.
                view.source = new Mem<ILeagueProgressViewModel>(model);
                Assert.Equal(Vector3.One, local.LocalScale);
            }
            Assert.True(view.IsAnimating);
            Assert.True(FramesUntil(() => !view.IsAnimating));
            float h = RowOf(view, "a").Rect.Height;
            Assert.Equal(new[] { 0, h, 2 * h, 2 * h + 1.08f * h, 3 * h + 1.08f * h }, Tops(view, "a", "b", "local", "c", "d"), new FloatNear(0.01f));
            Assert.Equal(Vector3.One, local.LocalScale);
            // Rendering again reuses the row views; leftovers from a cancelled move would raise
            // the count.
            Assert.Equal(5, view.viewMapper!.Count);
        }

        [Fact]
        public void TheLadderMidMove()
        {
            var view = Ladder();
            m_order.value = new IHasKey[] { m_rows[2], m_rows[0], m_rows[1], m_rows[3], m_rows[4] };
            Frame();
            // Thirteen frames with the one above, 0.26 s of the 0.8 s move.
            Frames(12);
            using var picture = ScreenPicture.Take();
            picture.Save("league-ladder-mid-move");
            // Checked after the picture, which proves that it was taken during the move.
            Assert.True(view.IsAnimating);
        }

        [Theory]
        [InlineData(0, 1, "div_bronze", "div_silver")]
        [InlineData(4, 5, "div_diamond", "div_supernova")]
        [InlineData(3, 2, "div_platinum", "div_gold")]
        public void TheUpgradeShowsTheDivisionLeftAndTheOneReached(int prev, int next, string prevSprite, string nextSprite)
        {
            var view = UIViews.Resolve<LeagueUpgradeView, ILeagueUpgradeViewModel>(Defines.UI.LeagueUpgrade, new LeagueUpgradeViewModel(prev, next));
            view.Show();
            Frame();
            Assert.False(view.IsAnimating);
            // Compared by reference, so the icon must be the very sprite that loading this path
            // gives.
            Assert.Same(Resources.Load<Sprite>("sprites/GameHudSprites#" + prevSprite), view.Transform.Find("PrevIcon")!.SceneObject.GetComponent<Image>()!.Sprite);
            Assert.Same(Resources.Load<Sprite>("sprites/GameHudSprites#" + nextSprite), view.Transform.Find("NextIcon")!.SceneObject.GetComponent<Image>()!.Sprite);
        }

        /// <summary>
        /// Lets Assert.Equal compare arrays of positions within a tolerance.
        /// </summary>
        private sealed class FloatNear : System.Collections.Generic.IEqualityComparer<float>
        {
            private readonly float m_tolerance;

            public FloatNear(float tolerance) => m_tolerance = tolerance;

            public bool Equals(float a, float b) => System.MathF.Abs(a - b) <= m_tolerance;

            /// <summary>
            /// Values within the tolerance count as equal and so must share a hash code; one
            /// constant is the simple way to ensure it.
            /// </summary>
            public int GetHashCode(float value) => 0;
        }
    }
}
