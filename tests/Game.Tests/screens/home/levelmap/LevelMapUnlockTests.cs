/*
 * Follows a locked chapter from its conditions to an unlock, a purchase or a refusal. Each test
 * gives the account results and gold, opens the map, taps the chapter's button and answers the
 * alerts in turn. A chapter whose conditions are met asks one question and opens for free;
 * otherwise a price leads on to the payment, which may ask again or fail. The outcome is read from
 * the account, the recorded reports and the router. The last tests tap level cells instead.
 */
using System;
using System.Linq;
using Game.Tests.Advertising;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Xunit;
using static Ostrel.Localization.StaticImport;

namespace Game.Tests.Screens.Home
{
    /// <summary>The locked chapters' conditions and the unlock and purchase flows, with real taps through the router.</summary>
    public class LevelMapUnlockTests : LevelMapScreenTest
    {
        /// <summary>"1-1:3" a result of 3 stars; "1-4" a level open without a result.</summary>
        private void Results(string results)
        {
            // "1-1:3 1-4" stores a result of 3 stars for "1-1" and merely opens "1-4", which then
            // counts as unfinished.
            foreach (var part in results.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var bits = part.Split(':');
                if (bits.Length == 2) Finish(bits[0], int.Parse(bits[1], System.Globalization.CultureInfo.InvariantCulture));
                else Account.AddLevel(bits[0]);
            }
        }

        /// <summary>
        /// Meets both conditions for "ch2" by default: all four levels finished, and 8 stars where
        /// 6 are asked.
        /// </summary>
        private void FinishChapterOne() => Results("1-1:2 1-2:2 1-3:2 1-4:2");

        /// <summary>
        /// Awards the difference, so the balance ends at the total whatever it was: from the
        /// starting 200, a total of 2000 awards 1800.
        /// </summary>
        private void GiveGold(int total) => Account.AddAward(AwardDef.NewGoldAward(total - Account.gold));

        private void TapUnlock(MissionMapScene map, string chapter) => TapAndSettle(LockedCell(map, chapter).unlockButton);

        private bool Owns(string chapter) => Account.chapters.value.Contains(chapter);

        /// <summary>
        /// The button works when both conditions are met or when there is a price to pay. In the
        /// first row 3+1+1+1 makes exactly 6 of 6. In the second, 9 stars do not help because "1-4"
        /// has no result, so the gold price decides and the question is about buying. In the last
        /// row both conditions hold and the price is ignored.
        /// </summary>
        [Theory]
        [InlineData("1-1:3 1-2:1 1-3:1 1-4:1", "none", true, true, "6/6", true, "LEVELSMAP_CHAPTER_UNLOCK_POPUP_TITLE")]  // equal is enough
        [InlineData("1-1:3 1-2:3 1-3:3 1-4", "gold", false, true, "9/6", true, "LEVELSMAP_CHAPTER_BUY_POPUP_TITLE")]   // a level without a result
        [InlineData("1-1:3 1-2:3 1-3:3 1-4", "none", false, true, "9/6", false, null)]
        [InlineData("1-1:1", "none", false, false, "1/6", false, null)]
        [InlineData("1-1:1", "ads", false, false, "1/6", true, "LEVELSMAP_CHAPTER_BUY_POPUP_TITLE")]
        [InlineData("1-1:3 1-2:3 1-3:3 1-4:3", "gold", true, true, "12/6", true, "LEVELSMAP_CHAPTER_UNLOCK_POPUP_TITLE")]   // free despite a price
        public void TheLockRules(string results, string price, bool levelsMet, bool starsMet, string stars, bool enabled, string? alert)
        {
            // The type "none" stands for a chapter that cannot be bought, unlike "gold" and "ads",
            // which enable the button on their own.
            UseChapters(Chapter("ch1", 4, 6), Chapter("ch2", 3, 5, Price(price)), Chapter("ch3", 2, 0));
            Results(results);
            var map = OpenMap();
            var cell = LockedCell(map, "ch2");
            Assert.Equal((levelsMet, starsMet), (Part<Toggle>(cell, "CompleteLevels/Toggle").IsOn, Part<Toggle>(cell, "CollectStars/Toggle").IsOn));
            Assert.Equal(L("LEVELSMAP_CHAPTER_LOCK_STARS", "current", stars.Split('/')[0], "total", stars.Split('/')[1]),
                Part<TextLabel>(cell, "CollectStars/Description").Text);
            Assert.Equal(enabled, cell.unlockButton.Interactable);

            TapUnlock(map, "ch2");
            // A tap on a disabled button must leave no trace: no alert above the map and no first
            // interaction reported.
            if (alert is null)
            {
                Assert.Same(map, Router.activeScene);
                Assert.DoesNotContain("FirstInteraction(roulette_unlock)", Reports);
            }
            else
            {
                Assert.Equal(L(alert), TopAlertTitle());
                Assert.Contains("FirstInteraction(roulette_unlock)", Reports);
            }
        }

        /// <summary>
        /// Without a chapter before it there is nothing to finish or collect, so both conditions
        /// count as met, the stars read 0 of 0 and the previous chapter's name in the question is
        /// empty.
        /// </summary>
        [Fact]
        public void ALockedFirstChapterUnlocksForFree()
        {
            // This account owns no chapter at the start, unlike the default one, which owns "ch1".
            var account = Start(DefaultSettings.Replace("'m_initialChapters': ['ch1']", "'m_initialChapters': []"));
            Locator.Unregister<IAccount>();
            Locator.Register<IAccount>(account);
            Locator.Unregister<TutorialChapterLogic>();
            // The logic holds the account it was given, so it has to be rebuilt for the new one,
            // and before the map opens.
            Locator.Register(new TutorialChapterLogic(Chapters, account));
            var map = OpenMap();
            var cell = LockedCell(map, "ch1");
            Assert.True(Part<Toggle>(cell, "CompleteLevels/Toggle").IsOn && Part<Toggle>(cell, "CollectStars/Toggle").IsOn);
            Assert.Equal(L("LEVELSMAP_CHAPTER_LOCK_STARS", "current", 0, "total", 0), Part<TextLabel>(cell, "CollectStars/Description").Text);

            TapUnlock(map, "ch1");
            Assert.Equal(L("LEVELSMAP_CHAPTER_UNLOCK_POPUP_TITLE"), TopAlertTitle());
            Assert.Equal(L("LEVELSMAP_CHAPTER_UNLOCK_POPUP_DESC", "prev_chapter", ""), AlertTests.Part<TextLabel>(TopAlert().view, "Message").Text);
            AnswerAlert("Positive");
            Assert.Contains("ch1", account.chapters.value);
            // Unlocking a chapter also opens its first level, so the player has something to
            // start.
            Assert.Contains("1-1", account.levels.value);
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void AFreeUnlockOpensTheChapterAndItsFirstLevelThenScrollsToIt()
        {
            FinishChapterOne();
            var map = OpenMap();
            // Read before the tap, as the reference for noticing when the scroll begins.
            float before = ContentY(map);
            TapUnlock(map, "ch2");
            Assert.Equal(L("LEVELSMAP_CHAPTER_UNLOCK_POPUP_TITLE"), TopAlertTitle());
            // Taken while the alert is on top; its button is tapped directly below so that the
            // frames until the scroll can be counted from the tap.
            var alert = TopAlert();
            Frames(15);
            PastDebounce();
            TouchSimulator.Tap(AlertTests.ButtonOf(alert.view, "Positive"));
            Assert.True(Owns("ch2"));
            Assert.Equal("2-1", Account.levels.value[^1]);
            Assert.Contains("OpenChapter(ch2)", Reports);
            // A free unlock is reported as an opening, never as a purchase.
            Assert.DoesNotContain(Reports, r => r.StartsWith("BuyChapter", StringComparison.Ordinal));

            // The scroll waits 0.2 s, then runs from where the list stands to the new chapter (held to the end).
            float waited = 0;
            // Counts 0.02 s for each frame until the list moves. The limit of 1 s ends the loop if
            // it never does, and the range check below then fails.
            while (ContentY(map) == before && waited < 1)
            {
                Frame();
                waited += 0.02f;
            }
            // A delay of 0.2 s is ten frames; the upper bound leaves room for a few more.
            Assert.InRange(waited, 0.19f, 0.3f);
            Frames(80);
            Assert.True(ContentY(map) > before);
            // The chapter changes its cell: the revealed one appears in the open map and the
            // locked one goes, without reopening the scene.
            Assert.Contains(Cells<LM_RevealedChapterView>(map), c => c.model!.key == "ch2 revealed");
            Assert.DoesNotContain(Cells<LM_LockedChapterView>(map), c => c.hasModel && c.model!.key == "ch2 locked");
            Assert.True(LevelCell(map, "2-1").model!.unlocked.value);
        }

        /// <summary>
        /// Buying skips the conditions, so the unplayed levels of "ch1" are opened as well; without
        /// them the player would own "ch2" with gaps before it.
        /// </summary>
        [Fact]
        public void AGoldPurchaseOpensThePreviousChapterTheChapterAndItsFirstLevel()
        {
            GiveGold(2000);
            var map = OpenMap();
            TapUnlock(map, "ch2");
            Assert.Equal(L("LEVELSMAP_CHAPTER_BUY_POPUP_TITLE"), TopAlertTitle());
            Assert.Equal(L("LEVELSMAP_CHAPTER_BUY_POPUP_OK", "price", L("PRICE_GOLD", "num", 1500)),
                AlertTests.Part<TextLabel>(TopAlert().view, "Positive/Button/Text").Text);
            // Two agreements are needed: the first accepts the chapter's offer, the second
            // confirms spending the gold.
            AnswerAlert("Positive");
            Assert.Equal(L("STORE_CONFIRM_TITLE"), TopAlertTitle());
            AnswerAlert("Positive");
            // The purchase ends over several frames, so ownership is awaited before the account is
            // read.
            Assert.True(FramesUntil(() => Owns("ch2")));
            // The order counts too: the previous chapter's levels come before the new chapter's
            // first one.
            Assert.Equal(new[] { "1-1", "1-2", "1-3", "1-4", "2-1" }, Account.levels.value);
            // 2000 less the price of 1500.
            Assert.Equal(500, Account.gold);
            Assert.Contains("BuyChapter(ch2)", Reports);
            // The main menu would continue with the bought chapter, not with the levels of "ch1"
            // that were opened but never played.
            Assert.Equal("2-1", MainMenuScene.NextLevel(Chapters.GetChapters().SelectMany(c => c.levels).ToArray(), Account.levels.value)!.key);
            Assert.Empty(Unexpected);
        }

        /// <summary>
        /// The starting 200 gold is short of 1500, so agreeing leads to the no-gold alert in place
        /// of the confirmation, and the balance stays as it was.
        /// </summary>
        [Fact]
        public void TooLittleGoldShowsThePolicysAlertAndUnlocksNothing()
        {
            var map = OpenMap();
            TapUnlock(map, "ch2");
            AnswerAlert("Positive");
            Assert.Equal(L("STORE_NO_GOLD_TITLE"), TopAlertTitle());
            Assert.False(Owns("ch2"));
            Assert.Equal(200, Account.gold);
            Assert.DoesNotContain(Reports, r => r.StartsWith("BuyChapter", StringComparison.Ordinal));
            Assert.Empty(Unexpected);
        }

        /// <summary>
        /// The price is three advertisements and one agreement shows just one, so after a watched
        /// advertisement the chapter is still locked and no purchase is reported.
        /// </summary>
        [Fact]
        public void OneAdvertisementOfThreeBuysNothingAndReportsNothing()
        {
            UseChapters(Chapter("ch1", 4, 6), Chapter("ch2", 3, 5, Ads(3)), Chapter("ch3", 2, 0));
            AdsGiven.outcomes[Defines.AdPlacement.Collection] = AdOutcome.Watched;
            var map = OpenMap();
            TapUnlock(map, "ch2");
            AnswerAlert("Positive");
            Frames(80);   // the flow ends with its scroll
            Assert.Equal(new[] { Defines.AdPlacement.Collection }, AdsGiven.shown);
            Assert.False(Owns("ch2"));
            Assert.DoesNotContain(Reports, r => r.StartsWith("BuyChapter", StringComparison.Ordinal));
            Assert.Same(map, Router.activeScene);

            // The flow is over: the button works again.
            TapUnlock(map, "ch2");
            Assert.Equal(L("LEVELSMAP_CHAPTER_BUY_POPUP_TITLE"), TopAlertTitle());
            Assert.Empty(Unexpected);
        }

        /// <summary>
        /// Declining at either question, or closing the first, costs nothing and reports no
        /// purchase.
        /// </summary>
        [Theory]
        [InlineData("Negative", false)]   // the chapter's own question
        [InlineData("Close", false)]
        [InlineData("Negative", true)]    // the price's confirmation
        public void ADeclinedQuestionEndsQuietly(string answer, bool atConfirmation)
        {
            GiveGold(2000);
            var map = OpenMap();
            TapUnlock(map, "ch2");
            // Agreeing to the chapter's question first brings up the confirmation, which the next
            // answer then declines.
            if (atConfirmation) AnswerAlert("Positive");
            AnswerAlert(answer);
            Frames(80);
            Assert.Same(map, Router.activeScene);
            Assert.False(Owns("ch2"));
            Assert.Equal(2000, Account.gold);
            Assert.DoesNotContain(Reports, r => r.StartsWith("BuyChapter", StringComparison.Ordinal));
            Assert.Empty(Unexpected);
            // A new question proves that the declined flow has ended and does not keep the button
            // blocked.
            TapUnlock(map, "ch2");
            Assert.Equal(L("LEVELSMAP_CHAPTER_BUY_POPUP_TITLE"), TopAlertTitle());
        }

        /// <summary>
        /// This price is no amount to pay: the button's text says free, and agreeing opens the
        /// sign-in promotion. The chapter stays locked, since opening that page is not yet a
        /// sign-in.
        /// </summary>
        [Fact]
        public void ASocialSignInPriceOpensThePromotion()
        {
            UseChapters(Chapter("ch1", 4, 6), Chapter("ch2", 3, 5, Price("facebookConnect")), Chapter("ch3", 2, 0));
            var map = OpenMap();
            TapUnlock(map, "ch2");
            Assert.Equal(L("LEVELSMAP_CHAPTER_BUY_POPUP_OK", "price", L("PRICE_FREE")), AlertTests.Part<TextLabel>(TopAlert().view, "Positive/Button/Text").Text);
            AnswerAlert("Positive");
            Assert.True(FramesUntil(() => Made().Contains("FacebookPromoScene")));
            Assert.False(Owns("ch2"));
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void ASecondTapWhileTheAlertIsOpenDoesNothing()
        {
            FinishChapterOne();
            var map = OpenMap();
            // Held from before the alert, so the second tap aims at the same place while the alert
            // covers it.
            var button = LockedCell(map, "ch2").unlockButton;
            TapAndSettle(button);
            int depth = Router.Count;
            TapAndSettle(button);   // the alert's dimmer takes the tap
            Assert.Equal(depth, Router.Count);
            // Exactly one report shows that the second tap never reached the button's action.
            Assert.Single(Reports, r => r == "FirstInteraction(roulette_unlock)");
        }

        /// <summary>
        /// A tap on a locked level is answered with a toast alone; it neither starts a game nor
        /// counts as the first interaction.
        /// </summary>
        [Fact]
        public void ALockedLevelOnlyShowsTheToast()
        {
            UseSettings(MissionMapUnlockMode.VisibleWithAutoUnlock);
            var map = OpenMap();
            TapAndSettle(LevelCell(map, "1-2").button);
            Assert.Contains("Toast " + L("LEVELSMAP_CHAPTER_LOCKED"), HeaderCalls);
            // Leaves time for a game scene to be built, so its absence below means something.
            Frames(30);
            Assert.DoesNotContain("SingleGameScene", Made());
            Assert.DoesNotContain("FirstInteraction(levelmap_info)", Reports);
        }

        /// <summary>
        /// Numbers run on through the chapters: "ch1" has 10 levels, so "2-1" is 11 both in its
        /// cell and in the arguments of the game scene. Both are checked because they must agree.
        /// </summary>
        [Fact]
        public void AnOpenLevelStartsWithItsNumberOverTheWholeMap()
        {
            UseChapters(Chapter("ch1", 10, 0), Chapter("ch2", 10, 0));
            UseSettings(MissionMapUnlockMode.VisibleWithAutoUnlock);
            Account.AddChapter("ch2");
            Account.AddLevel("2-1");
            var map = OpenMap();
            Assert.Equal("11", Part<TextLabel>(LevelCell(map, "2-1"), "Number").Text);
            TapAndSettle(LevelCell(map, "2-1").button);
            Assert.True(FramesUntil(() => Made().Contains("SingleGameScene")));
            var bundle = Assert.IsType<SingleGameBundle>(Seam.Arguments["SingleGameScene"]);
            Assert.Equal(("2-1", 11), (bundle.levelDef.key, bundle.levelNum));
            Assert.Contains("FirstInteraction(levelmap_info)", Reports);
        }
    }
}
