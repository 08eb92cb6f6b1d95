using System;
using System.Linq;
using System.Numerics;
using Game.Tests.Screens.Home;
using Ostrel.Arch.View;
using Ostrel.Config;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Economy
{
    /// <summary>The week bonus screen over seven days, opened as the router opens it.</summary>
    public class WeekBonusTests : EconomyScreenTest
    {
        // Days 1 and 3 give the same award: two cards all the same.
        private const string SevenDays = "{'interval_first': 60, 'interval': 86400, "
            + "'types': ['gold', 'ticket', 'gold', 'box', 'ticket', 'character', 'knife'], "
            + "'awards': [{'type': 'gold', 'amount': 100}, {'type': 'ticket', 'amount': 2}, {'type': 'gold', 'amount': 100}, "
            + "{'type': 'box', 'box': 'barrel'}, {'type': 'ticket', 'amount': 5}, {'type': 'character', 'character': 'knight'}, "
            + "{'type': 'knife', 'knife': 'crystal'}]}";

        private readonly WeekBonus m_week;

        public WeekBonusTests()
        {
            Locator.Unregister<WeekBonus>();
            m_week = new WeekBonus(new WeekBonusDef(RawNodeUtils.FromJSON(SevenDays.Replace('\'', '"'))));
            Locator.Register(m_week);
            RegisterHandlers();
            Seam.Real.Add(typeof(WeekBonusScene));
            Seam.Real.Add(typeof(StoreGrabScene));
            ChromeOverScreen();
        }

        /// <summary>Day <paramref name="day"/> is next, ready after <paramref name="left"/>.</summary>
        private void At(int day, TimeSpan left)
        {
            m_week.ActivateNextBonus();
            m_week.currentDay.value = day;
            m_week.nextTakeBonusTime.value = WallClock.UtcNow + left;
            Frames(60); // the bonus's clock reads the time once a second
        }

        private WeekBonusScene Open()
        {
            Router.OpenWeekBonus();
            Assert.True(FramesUntil(() => Router.activeScene is WeekBonusScene), string.Join("\n", Log.Entries.Select(e => e.Message)) + Router.activeScene + string.Join(",", Seam.Calls) + Unobserved.Count + string.Join(",", Unexpected));
            Frames(20);
            return (WeekBonusScene)Router.activeScene;
        }

        private static Component Card(WeekBonusScene screen, int day) => (Component)screen.view.itemViews.GetViewAt(day - 1);

        private static bool Shown(Component card, string part) => card.Transform.Find(part)!.SceneObject.ActiveSelf;

        private static string Text(Component view, string path) => view.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

        [Fact]
        public void DayThreeOfSevenMarksTheDaysAndTheThirdCardIsToday()
        {
            At(3, new TimeSpan(1, 5, 9));
            var screen = Open();
            Assert.Equal("000000", Context.Headers[^1]);
            Assert.Equal(7, screen.view.itemViews.Count);
            var marks = Enumerable.Range(1, 7).Select(d => (Shown(Card(screen, d), "Taken"), Shown(Card(screen, d), "Today"), Shown(Card(screen, d), "Tomorrow")));
            Assert.Equal(new[]
            {
                (true, false, false), (true, false, false), (false, true, false), (false, false, true),
                (false, false, false), (false, false, false), (false, false, false),
            }, marks);
            Assert.Equal(new[] { "Day 1", "Day 2", "Day 3", "Day 4", "Day 5", "Day 6", "Day 7" }, Enumerable.Range(1, 7).Select(d => Text(Card(screen, d), "Day")));
            Assert.Equal(("x100", "x2"), (Text(Card(screen, 1), "Amount"), Text(Card(screen, 2), "Amount")));
            Assert.True(Shown(Card(screen, 2), "Ticket") && !Shown(Card(screen, 2), "Gold"));
            using var picture = ScreenPicture.Take();
            picture.Save("weekbonus-waiting");
            picture.AssertTextsLookRight(screen.view);
            // Today's gold frame stands on the third card: the strip just above its top edge is gold, above the other cards
            // of its row not.
            var gold = new Color(0xF5 / 255f, 0xC5 / 255f, 0x42 / 255f);
            for (int day = 1; day <= 4; day++)
            {
                var card = ScreenPicture.OnScreen(Card(screen, day));
                float share = picture.ShareNear(gold, new Rect(card.X + 40, card.YMax + 0.5f, card.Width - 80, 3), 0.05f);
                Assert.True(day == 3 ? share > 0.8f : share < 0.05f, "day " + day + ": " + share);
            }
        }

        [Theory]
        [InlineData(1, 5, 9, "1 h 5 min")]
        [InlineData(0, 4, 10, "4 min 10 s")]
        [InlineData(0, 0, 42, "42 s")]
        [InlineData(26, 0, 0, "26 h 0 min")]
        public void TheTimeLeftShowsWhileTheBonusWaits(int hours, int minutes, int seconds, string text)
        {
            At(2, new TimeSpan(hours, minutes, seconds));
            var screen = Open();
            Assert.Equal(text, Text(screen.view, "Frame/Panel/Locked/TimeLeft"));
            Assert.True(screen.view.Transform.Find("Frame/Panel/Locked")!.SceneObject.ActiveSelf);
            Assert.False(screen.view.Transform.Find("Frame/Panel/Grab")!.SceneObject.ActiveSelf);

            // Not ready: the grab does nothing.
            screen.view.model!.onGrab();
            Settle();
            Assert.Equal(2, m_week.currentDay.value);
            Assert.Same(screen, Router.activeScene);
        }

        [Fact]
        public void AtZeroTheGrabGrantsTheDayOnceAndTheScreenClosesAfterTheRewardPopup()
        {
            At(3, TimeSpan.Zero);
            var screen = Open();
            Assert.True(screen.view.Transform.Find("Frame/Panel/Grab")!.SceneObject.ActiveSelf);
            Assert.Equal("0 s", Text(screen.view, "Frame/Panel/Locked/TimeLeft"));
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("weekbonus-ready");
                picture.AssertTextsLookRight(screen.view);
            }
            var model = screen.view.model!;
            PastDebounce();
            TouchSimulator.Tap(screen.view.grabButton);
            model.onGrab(); // a second tap that no debounce stands before
            Settle();
            var popup = Assert.IsType<StoreGrabScene>(Router.activeScene);
            Assert.Equal((300, 4), (Account.gold, m_week.currentDay.value));
            Assert.Contains("GrabWeekBonus(3)", Reports);
            Assert.Equal("Daily bonus", AlertTests.Part<TextLabel>(popup.view, "Title").Text);
            Assert.Contains(Router.Entries(), e => e.scene == screen);

            TapAndSettle(popup.view.grabButton);
            Settle();
            Assert.DoesNotContain(Router.Entries(), e => e.scene is WeekBonusScene or StoreGrabScene);
            Assert.Equal(300, Account.gold);
        }

        [Fact]
        public void TwoDaysWithOneAwardAreTwoCardsAndABoxTakesTheKnifeCard()
        {
            At(1, TimeSpan.FromHours(1));
            var screen = Open();
            Assert.NotSame(Card(screen, 1), Card(screen, 3));
            Assert.Equal(("Day 1", "Day 3"), (Text(Card(screen, 1), "Day"), Text(Card(screen, 3), "Day")));
            var box = Assert.IsType<WeekBonusKnifeItemView>(Card(screen, 4));
            Assert.Equal("box_barrel", box.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite!.Name);
            Assert.IsType<WeekBonusCharacterItemView>(Card(screen, 6));
            Assert.IsType<WeekBonusKnifeItemView>(Card(screen, 7));

            // The rows: four cards of 150 from the left edge, then three centred in the row's width.
            var x = Enumerable.Range(1, 7).Select(d => ((LayoutRect)Card(screen, d).Transform).AnchoredPosition.X).ToArray();
            float width = ((LayoutRect)Card(screen, 1).Transform.Parent!).Rect.Width;
            int second = ((int)width - 450) / 2;
            Assert.Equal(new[] { 75f, 225f, 375f, 525f, second + 75f, second + 225f, second + 375f }, x);
        }

        [Fact]
        public void SevenItemsOfTwoHundredInEightHundredMakeARowFromTheEdgeAndACentredRow()
        {
            var widths = Enumerable.Repeat(200, 7).ToArray();
            var rows = new WeekBonusRows(800);
            var corners = widths.Select(w => rows.Next(w, 180, widths)).ToArray();
            Assert.Equal(new[]
            {
                new Vector2(0, 0), new Vector2(200, 0), new Vector2(400, 0), new Vector2(600, 0),
                new Vector2(100, -180), new Vector2(300, -180), new Vector2(500, -180),
            }, corners);
        }

        [Theory]
        [InlineData("{'type': 'energy', 'amount': 5}", "Energy")]
        [InlineData("{'type': 'level', 'level': '1-2'}", "Level")]
        public void AnEnergyOrLevelDayIsRefused(string award, string name)
        {
            Locator.Unregister<WeekBonus>();
            Locator.Register(new WeekBonus(new WeekBonusDef(RawNodeUtils.FromJSON(("{'interval_first': 60, 'interval': 86400, 'types': ['gold', 'x'], "
                + "'awards': [{'type': 'gold', 'amount': 5}, " + award + "]}").Replace('\'', '"')))));
            var e = Assert.Throws<ArgumentException>(() => new WeekBonusScene());
            Assert.Equal(name + "not supported in weekBonus", e.Message);
        }

        [Fact]
        public void TheShippedDaysAreOfKindsTheScreenShows()
        {
            var shipped = new WeekBonusDef(new Ostrel.Config.Resources.ResourcesConfig().GetRawNode(Defines.Config.WeekBonus));
            Assert.Equal(7, shipped.awards.Length);
            Assert.All(shipped.awards, a => Assert.DoesNotContain(a.type, new[] { AwardType.Energy, AwardType.Level }));
            // Each currency day's type names the card's currency root.
            for (int i = 0; i < shipped.awards.Length; i++)
                if (shipped.awards[i].type is AwardType.Gold or AwardType.Ticket)
                    Assert.Equal(AwardUtils.GetAwardTypeKey(shipped.awards[i].type), shipped.types[i]);
            var kinds = shipped.awards.Select(a => a.type).ToHashSet();
            Assert.Superset(new[] { AwardType.Gold, AwardType.Ticket, AwardType.Knife, AwardType.Box, AwardType.Character }.ToHashSet(), kinds);
        }

        [Fact]
        public void TheMainMenuOpensTheBonusWhenItIsReady()
        {
            At(1, TimeSpan.Zero);
            Router.Push(() => new MainMenuScene(PageArea));
            Assert.True(FramesUntil(() => Router.activeScene is WeekBonusScene));
            Assert.Empty(Unexpected);
        }
    }
}
