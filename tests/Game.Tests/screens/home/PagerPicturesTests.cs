using System.Numerics;
using Ostrel.Screens.Home;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>Pictures of the five pages inside the pager under the header and the footer, and one mid-swipe.</summary>
    public class PagerPicturesTests : PagerTest
    {
        [Fact]
        public void EachPageInsideThePager()
        {
            Open(ScreenType.Store);
            var pager = Pager;
            foreach (var page in new[] { ScreenType.Store, ScreenType.Sets, ScreenType.Home, ScreenType.Collection, ScreenType.Roulette })
            {
                Router.OpenMainMenu(page);
                Settle();
                Frames(60);
                Assert.Equal((int)page, pager.activeScreen);
                using var picture = ScreenPicture.Take(colliders: false);
                picture.Save("pager-" + page.ToString().ToLowerInvariant());
                picture.AssertTextsLookRight((Component)pager.pages[(int)page].view);
            }
        }

        [Fact]
        public void MidSwipe()
        {
            Open();
            TouchSimulator.Hold(new Vector2(600, 800), 1);
            for (int i = 1; i <= 5; i++)
            {
                InputFeed.Touch(0, new Vector2(600 - 40 * i, 800));
                Frame();
            }
            using (var picture = ScreenPicture.Take(colliders: false))
            {
                picture.Save("pager-mid-swipe");
                // Two pages share the screen: the home page's texts stay readable and in their boxes (some stand off it),
                // and no text of the two pages covers another.
                picture.AssertTextsReadable((Component)Pager.pages[2].view);
                ScreenPicture.AssertTextsFit(Pager.view);
                ScreenPicture.AssertLabelsApart(Pager.view);
            }
            TouchSimulator.Release();
            Settle();
        }
    }
}
