using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;
using Localization = Ostrel.Localization.Localization;
using Palette = Ostrel.UI.Palette;

namespace Game.Tests.Screens.Economy
{
    /// <summary>Pictures of the store page inside the pager: the bonus counting down with the starter pack, and ready without it; nothing of the scene behind shows.</summary>
    public class StorePicturesTests : StoreTest
    {
        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void CountingDownWithTheStarterPack(string locale)
        {
            Localization.SetLocale(locale);
            OpenStore();
            Frames(30);
            using var picture = ScreenPicture.Take();
            picture.Save(locale == "en" ? "store" : "store-ru");
            picture.AssertTextsLookRight(Page);
            // The page is its own ground: the menu scene behind the pager shows neither behind the title nor between the cells.
            picture.AssertNothingShowsThrough(Page, Page.Transform.Find("Background")!, Page.Transform.Find("Title")!);
        }

        [Fact]
        public void ReadyWithoutTheStarterPackInTheBrightButtonsColour()
        {
            Account.AddAward(AwardDef.NewCharacterAward("robot"));
            OpenStore();
            BonusReady();
            Frames(30);
            using var picture = ScreenPicture.Take();
            picture.Save("store-bonus-ready");
            picture.AssertTextsLookRight(Page);

            // The unlocked grab button shows in the main action's green where the locked grey one stood.
            var grab = ScreenPicture.OnScreen(Part(BonusCell, "Panel/Unlocked/GrabButton"));
            var locked = ScreenPicture.OnScreen(BonusCell.Transform.Find("Panel/Locked/WatchButton")!.SceneObject.GetComponent<LayoutRect>()!);
            Assert.Equal(locked.Center, grab.Center);
            var green = Palette.Load()["buttonGreen"];
            Assert.InRange(picture.ShareNear(green, grab, 0.05f), 0.6f, 1f);
        }
    }
}
