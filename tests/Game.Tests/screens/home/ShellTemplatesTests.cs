using Ostrel.Arch.Scene;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    public class ShellTemplatesTests : ShellScreenTest
    {
        [Fact]
        public void ShippedShellTemplates()
        {
            Assert.IsType<AlertBoxView>(UIViews.Resolve<AlertBoxView>(Defines.UI.AlertBox));
            Assert.IsType<AlertBoxView>(UIViews.Resolve<AlertBoxView>(Defines.UI.AlertBoxAds));
            Assert.IsType<AlertInputBoxView>(UIViews.Resolve<AlertInputBoxView>(Defines.UI.AlertInputBox));
            Assert.IsType<FooterPanelView>(UIViews.Resolve<FooterPanelView>(Defines.UI.FooterPanel));
            Assert.IsType<AdView>(UIViews.Resolve<AdView>(Defines.UI.Ad));
        }

        [Fact]
        public void TheAdOverlayCoversAndBlocksEverything()
        {
            ScreenBelow();
            string clicks = "";
            var footer = UIViews.Resolve<FooterPanelView, IFooterPaneModel>(Defines.UI.FooterPanel,
                new FooterPanelModel { onPlayClick = () => clicks += "play " });
            footer.Show();
            var overlay = UIViews.Resolve<AdView, AdViewModel>(Defines.UI.Ad, AdViewModel.Instance);
            var shown = overlay.Show();
            PastDebounce();
            Assert.True(shown.isCompleted);
            using (var picture = ScreenPicture.Take())
                picture.Save("ad-overlay");
            var play = footer.Transform.Find("Play")!.SceneObject.GetComponent<Button>()!;
            TouchSimulator.Tap(play);
            Assert.Equal("", clicks);

            overlay.HideAndDrop();
            PastDebounce();
            TouchSimulator.Tap(play);
            Assert.Equal("play ", clicks);
        }
    }
}
