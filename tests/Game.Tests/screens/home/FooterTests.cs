/*
 * Checks the home footer panel: its three badges, the marker that slides between tabs, and the tab
 * buttons. The constructor binds a model to three atoms, shows the panel and runs 15 frames, so
 * each test starts from its own settled panel. Tests then change an atom, call OnScroll or tap a
 * tab, run frames, and read the result from the scene by node path. Frames must run between a
 * change and its check, because badges and marker are read only after the panel has had time to
 * update.
 */
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    public class FooterTests : ShellScreenTest
    {
        /// <summary>
        /// An empty text keeps the badge hidden and any other text here shows it; the spins text is
        /// also what the count label displays.
        /// </summary>
        private readonly IMutableAtom<string> m_sets = Atom.Value("");
        private readonly IMutableAtom<string> m_spins = Atom.Value("");
        private readonly IMutableAtom<bool> m_bonus = Atom.Value(false);
        private readonly FooterPanelModel m_model;
        private readonly FooterPanelView m_footer;

        public FooterTests()
        {
            ScreenBelow();
            m_model = new FooterPanelModel { newSets = m_sets, canSpin = m_spins, newBonus = m_bonus };
            m_footer = UIViews.Resolve<FooterPanelView, IFooterPaneModel>(Defines.UI.FooterPanel, m_model);
            m_footer.Show();
            Frames(15);
        }

        private Transform Part(string path) => m_footer.Transform.Find(path)!;

        /// <summary>
        /// Reads the state including parents, so a badge under an inactive tab counts as hidden
        /// even if its own flag is on.
        /// </summary>
        private bool Shown(string path) => Part(path).SceneObject.ActiveInHierarchy;

        private LayoutRect Marker => (LayoutRect)Part("Marker");

        [Fact]
        public void FooterBadges()
        {
            Assert.False(Shown("Sets/NewSets"));
            Assert.False(Shown("Roulette/Spins"));
            Assert.False(Shown("Store/Bonus"));

            m_spins.value = "3";
            m_sets.value = "1";
            m_bonus.value = true;
            m_footer.OnScroll((int)ScreenType.Home);
            Frames(30);
            Assert.True(Shown("Roulette/Spins"));
            Assert.Equal("3", Part("Roulette/Spins/Count").SceneObject.GetComponent<TextLabel>()!.Text);
            Assert.True(Shown("Sets/NewSets"));
            Assert.True(Shown("Store/Bonus"));
            using (var picture = ScreenPicture.Take())
                picture.Save("footer-badges");

            // Only two of the three atoms are cleared, which proves that each badge follows its
            // own atom: the Sets badge has to stay.
            m_spins.value = "";
            m_bonus.value = false;
            Frame();
            Assert.False(Shown("Roulette/Spins"));
            Assert.False(Shown("Store/Bonus"));
            Assert.True(Shown("Sets/NewSets"));
        }

        [Fact]
        public void FooterMarker()
        {
            // The marker takes the play tab's size at the end of the first frame.
            Assert.Equal(Part("Play").GetComponent<LayoutRect>()!.Rect.Size, Marker.Rect.Size);

            m_footer.OnScroll(null);
            Assert.False(Marker.SceneObject.ActiveSelf);

            m_footer.OnScroll((int)ScreenType.Store);
            Assert.True(Marker.SceneObject.ActiveSelf);
            // Taken before any frame runs. One frame later the marker must be at least 1 unit
            // further left but not beyond the Store position of -300, so neither a stalled move
            // nor an overshoot passes.
            float start = Marker.LocalPosition.X;
            Frame();
            Assert.InRange(Marker.LocalPosition.X, -300f, start - 1f);
            Frames(40);
            Assert.Equal(-300f, Marker.LocalPosition.X);
            using (var picture = ScreenPicture.Take())
                picture.Save("footer-store");

            // A new page turns the move around at once; a page outside the tabs starts no move.
            m_footer.OnScroll((int)ScreenType.Roulette);
            // Three frames towards Roulette must already carry the marker from -300 to the right
            // of -150. Otherwise the turn to Sets would go right, and the check for a smaller X
            // after one frame would fail.
            Frames(3);
            m_footer.OnScroll((int)ScreenType.Sets);
            float turned = Marker.LocalPosition.X;
            Frame();
            Assert.True(Marker.LocalPosition.X < turned);
            Frames(40);
            Assert.Equal(-150f, Marker.LocalPosition.X);
            // Unlike null, which hides the marker, page numbers without a tab leave it visible and
            // resting at -150.
            m_footer.OnScroll(7);
            m_footer.OnScroll(-1);
            Frames(10);
            Assert.Equal(-150f, Marker.LocalPosition.X);
            Assert.True(Marker.SceneObject.ActiveSelf);
            Assert.Equal(Part("Sets").LocalPosition.Y, Marker.LocalPosition.Y);
        }

        [Fact]
        public void EachTabRunsItsActionOnceWithinTheDebounce()
        {
            string clicks = "";
            m_model.onShopClick = () => clicks += "shop ";
            m_model.onSetsClick = () => clicks += "sets ";
            m_model.onPlayClick = () => clicks += "play ";
            m_model.onCollectionClick = () => clicks += "collection ";
            m_model.onRouletteClick = () => clicks += "roulette ";
            foreach (var tab in new[] { "Store", "Sets", "Play", "Collection", "Roulette" })
            {
                // Waiting here keeps the previous tab's taps from swallowing this tab's first one.
                // The second tap follows at once, falls within the debounce and must add no word.
                PastDebounce();
                TouchSimulator.Tap(Part(tab).GetComponent<Button>()!);
                TouchSimulator.Tap(Part(tab).GetComponent<Button>()!);
            }
            Assert.Equal("shop sets play collection roulette ", clicks);
        }

        [Fact]
        public void AnEmptyModelTapsAndShowsNothing()
        {
            // With no handlers or atoms given, a click must not throw and the values must read as
            // "" and false.
            var empty = new FooterPanelModel();
            empty.OnPlayClick();
            Assert.Equal("", empty.newSets.value);
            Assert.False(empty.newBonus.value);
            // Replaces the model on a panel already shown; one frame is enough for the badges to
            // follow the new one.
            m_footer.model = empty;
            Frame();
            Assert.False(Shown("Sets/NewSets"));
            using var picture = ScreenPicture.Take();
            picture.Save("footer-empty");
        }
    }
}
