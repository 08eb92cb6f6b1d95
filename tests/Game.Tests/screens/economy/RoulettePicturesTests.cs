/*
 * Opens the roulette page, takes screen pictures at chosen moments, saves each under a name and
 * checks the texts in it. The button test also samples one pixel of the gold button and compares
 * it with a palette colour.
 */
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Economy
{
    /// <summary>The roulette page's pictures: idle, the advertisement look, mid-spin, the reward popup over it.</summary>
    public class RoulettePicturesTests : RoulettePageTest
    {
        /// <summary>A point of the gold button's own face, clear of its icon and its text.</summary>
        private static Color GoldButtonFace(ScreenPicture picture, RouletteView page)
        {
            var corners = ((LayoutRect)page.playGoldButton.Transform).GetWorldCorners();
            // The mean Y of corners 0 and 1 is the button's mid-height; the 40 is counted from
            // corner 0's X.
            return picture.ColorAt(corners[0].X + 40, (corners[0].Y + corners[1].Y) / 2);
        }

        [Theory]
        [InlineData(false, "roulette-idle", "buttonGreen")]
        [InlineData(true, "roulette-ad", "buttonBlue")]
        public void TheGoldButtonShowsTheAdvertisementLookOnlyWhileTheFreeSpinIsOnOffer(bool offer, string name, string face)
        {
            if (offer)
            {
                // Set before the page opens, so the page is built with the offer already there.
                Balances(50, 5);
                AdReady();
            }
            var page = OpenRoulette();
            using var picture = ScreenPicture.Take();
            picture.Save(name);
            picture.AssertTextsLookRight(page);
            Assert.True(ScreenPicture.Near(GoldButtonFace(picture, page), Palette.Load()[face], 0.03f), name);
        }

        [Fact]
        public void PicturesOfASpinAndOfTheRewardPopupOverThePage()
        {
            // Queued before the tap, because the tap starts the spin that has to win this knife.
            Drops.next.Enqueue(AwardDef.NewKnifeAward("crystal"));
            var page = OpenRoulette();
            TapAndSettle(page.playGoldButton);
            Frames(60);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("roulette-spin");
                picture.AssertTextsLookRight(page);
            }
            var popup = UntilTheRewardPopup();
            // The popup gets 40 frames before its picture, and the texts checked then are its own,
            // not the page's.
            Frames(40);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("roulette-grab");
                picture.AssertTextsLookRight(popup.view);
            }
        }
    }
}
