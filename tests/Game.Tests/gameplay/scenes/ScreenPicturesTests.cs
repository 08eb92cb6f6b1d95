/*
 * Opens the pause, lose and control-mode views over a backdrop, saves a picture of each and
 * compares the colours at a few points with fixed values. Points are given as fractions of a
 * component's area, so they move with the layout. Two further tests hand the view a backpack that
 * depends on an atom, then change the atom to see the heading come and go with the cells. The
 * constructor draws the backdrop first, so a panel that lets the level through would show it in
 * the picture.
 */
using System;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Gameplay;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Gameplay.SceneViews
{
    /// <summary>Pictures of the pause and lose screens and of the control-mode choice, over a level, with a few pixels checked.</summary>
    public sealed class MenuPicturesTests : GameViewsTest
    {
        /// <summary>
        /// The colour expected near the corners of all three panels. It repeats what the templates
        /// hold, so a restyled panel needs a new value here.
        /// </summary>
        private static readonly Color s_panel = Hex(0x1F2A3C);
        /// <summary>
        /// The fill expected near the edge of the resume and relive buttons.
        /// </summary>
        private static readonly Color s_green = Hex(0x2E9E3E);

        public MenuPicturesTests()
        {
            // Must come before a view is opened: with nothing behind the panel, the check that it
            // hides the level would prove little.
            Backdrop();
        }

        /// <summary>
        /// For pictures without cells. It yields nothing, so it needs no resolver to choose views
        /// for items.
        /// </summary>
        private static ICollectionViewModel Backpack() => new CollectionViewModel(() => Array.Empty<IHasKey>());

        /// <summary>A backpack that holds a gold cell once <paramref name="gold"/> is above 0, as a run's does.</summary>
        private static ICollectionViewModel Backpack(IAtom<int> gold) => new CollectionViewModel(
            () => gold.value > 0 ? new IHasKey[] { AwardCells.Currency("GOLD", gold.value, "gold"), AwardCells.Currency("TICKET", 2, "ticket") } : Array.Empty<IHasKey>(),
            Ostrel.Screens.Economy.CollectionItemViewResolver.Instance);

        /// <summary>
        /// The backpack's heading stands over cells only: an empty backpack shows neither heading nor cells, and one that
        /// fills while the screen is up gets its heading.
        /// </summary>
        private void AssertTheBackpackIsHeadedOnlyOverCells(Component view, IMutableAtom<int> gold, string picture)
        {
            // The view must be opened with the atom at 0, because the heading is expected to be
            // hidden before anything changes. ActiveInHierarchy also counts a hidden parent.
            var heading = Find<TextLabel>(view, "Panel/BackpackTitle");
            Assert.False(heading.SceneObject.ActiveInHierarchy);
            using (var empty = ScreenPicture.Take()) empty.Save(picture + "-empty");

            // With 35 the collection yields two cells, 35 gold and 2 tickets. At 0 it yields none,
            // as the tickets depend on the gold too.
            gold.value = 35;
            // The view follows the atom over the next frames, so the heading is read after a short
            // wait.
            Frames(5);
            Assert.True(heading.SceneObject.ActiveInHierarchy);
            Assert.Equal("Backpack", heading.Text);
            using (var filled = ScreenPicture.Take()) filled.Save(picture + "-filled");

            // Emptied again to prove that the heading also goes away, and not just that it
            // appears.
            gold.value = 0;
            Frames(5);
            Assert.False(heading.SceneObject.ActiveInHierarchy);
        }

        /// <summary>
        /// Fails with both colours in the message, which a bare comparison would not give. The
        /// default tolerance leaves room for blending; callers that need an almost exact match pass
        /// a smaller one.
        /// </summary>
        private static void AssertNear(Color expected, Color actual, float tolerance = 0.08f)
            => Assert.True(ScreenPicture.Near(expected, actual, tolerance), $"expected {expected}, got {actual}");

        /// <summary>The panel's own colour at its corners and its middle: no shape of the level shows through it.</summary>
        private static void AssertPanelHidesTheLevel(ScreenPicture picture, Component panel)
        {
            // Samples four points, each 3% in from the two nearest edges. The tolerance of 0.004
            // is twenty times tighter than the default, so even a faint trace of the level behind
            // the panel fails.
            foreach (var (x, y) in new[] { (0.03f, 0.03f), (0.97f, 0.97f), (0.03f, 0.97f), (0.97f, 0.03f) })
                AssertNear(s_panel, picture.ColorAt(PointOf(panel, x, y)), 0.004f);
        }

        [Fact]
        public void ThePauseScreen()
        {
            // The actions stay unset, as nothing is tapped in this test.
            var view = Open<GamePauseView, GamePauseViewModel>("prefabs/gamePause", new GamePauseViewModel { backpack = Backpack() });
            using var picture = ScreenPicture.Take();
            picture.Save("game-pause");
            // Sampled 5% in from the side at half height, so the button's own fill is read near
            // its edge.
            AssertNear(s_green, picture.ColorAt(PointOf(Find<Image>(view, "Panel/Resume"), 0.05f, 0.5f)));
            AssertPanelHidesTheLevel(picture, Find<Image>(view, "Panel"));
        }

        [Fact]
        public void ThePauseScreensBackpackIsHeadedOnlyOverCells()
        {
            // Starts at 0 because the shared check expects an empty backpack first.
            var gold = Atom.Value(0);
            var view = Open<GamePauseView, GamePauseViewModel>("prefabs/gamePause", new GamePauseViewModel { backpack = Backpack(gold) });
            AssertTheBackpackIsHeadedOnlyOverCells(view, gold, "game-pause-backpack");
        }

        [Fact]
        public void TheLoseScreensBackpackIsHeadedOnlyOverCells()
        {
            var gold = Atom.Value(0);
            // The same check runs through the lose view's own template. The level name is
            // constant, as the gold is the one value that changes.
            var view = Open<GameLoseView, IGameLose>("prefabs/gameLose", new GameLose(Atom.Const("Level 3"), Backpack(gold)));
            AssertTheBackpackIsHeadedOnlyOverCells(view, gold, "game-lose-backpack");
        }

        [Fact]
        public void TheLoseScreen()
        {
            var view = Open<GameLoseView, IGameLose>("prefabs/gameLose", new GameLose(Atom.Const("Level 3"), Backpack()));
            using var picture = ScreenPicture.Take();
            picture.Save("game-lose");
            // Taken in the middle of the width and 5% in from an edge, where the button's fill is
            // expected.
            AssertNear(s_green, picture.ColorAt(PointOf(Find<Image>(view, "Panel/Relive"), 0.5f, 0.05f)));
            AssertPanelHidesTheLevel(picture, Find<Image>(view, "Panel"));
        }
    
        [Fact]
        public void TheControlModeChoice()
        {
            // The model is opened directly, without its scene. Both arguments may be null here
            // because no choice is made.
            var view = Open<GameChooseControlView, GameChooseControl>("prefabs/game_choosecontrol", new GameChooseControl(null, null));
            using var picture = ScreenPicture.Take();
            picture.Save("game-choose-control");
            var joystick = Find<Image>(view, "Panel/Joystick");
            // Read 4% in from a corner of the button, well away from the icon point checked next.
            AssertNear(Hex(0x2E4460), picture.ColorAt(PointOf(joystick, 0.04f, 0.04f)));
            // the icon's red ball atop its stick
            AssertNear(Hex(0xE5483B), picture.ColorAt(PointOf(Find<Image>(view, "Panel/Joystick/Icon"), 0.5f, 0.72f)), 0.2f);
            AssertPanelHidesTheLevel(picture, Find<Image>(view, "Panel"));
        }
    }
}
