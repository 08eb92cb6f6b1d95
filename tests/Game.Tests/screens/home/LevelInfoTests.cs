using System;
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// The level info popup through the router's opener with real taps, over the menu scene (whose leaders' stand it
    /// dresses) and the embedded services' level boards; level "1-2" pays 30, 20 and 10 gold for its stars and 50 to finish.
    /// </summary>
    public class LevelInfoTests : LeaderboardScreenTest
    {
        private static readonly Color s_normal = new(0xF5 / 255f, 0xC5 / 255f, 0x42 / 255f);
        private static readonly Color s_disabled = new(0xB8 / 255f, 0xC4 / 255f, 0xDA / 255f);
        private static readonly Color s_stone = new(0xA3 / 255f, 0xAB / 255f, 0xB5 / 255f);

        private readonly LevelDef m_level = new(RawNodeUtils.FromJSON(
            "{\"key\": \"1-2\", \"scene\": \"tests/Fixture\", \"reward\": 50, \"star_times\": [30, 60], \"star_awards\": [30, 20, 10]}"));

        private readonly LeaderboardLogic m_leaders;

        public LevelInfoTests()
        {
            AppInfo.Reload();
            Seam.Real.Add(typeof(LevelInfoScene));
            m_leaders = new LeaderboardLogic();
            Locator.Register(m_leaders);
            Scenes.Load(MenuControl.SceneName);
            Frame();
        }

        private LeaderStandControl Stand => Assert.Single(World.FindAll<LeaderStandControl>());

        private string StandShows => string.Concat(Stand.characterControllers.Select(c => c.SceneObject.ActiveSelf ? '1' : '0'));

        /// <summary>Two leaders of "1-2", the first with markup in its name and a skin the skins do not know.</summary>
        private void LayLeaders(string firstName = "Ana")
            => Core.Admin.WriteJson("LevelLeaderBoards/single_time_1-2", "{\"Name\": \"single_time_1-2\", \"Users\": ["
                + "{\"Id\": \"x1\", \"Name\": " + System.Text.Json.JsonSerializer.Serialize(firstName) + ", \"Character\": \"../../skins/evil\", \"Box\": \"crate\", \"Knife\": \"pickaxe\", \"Stars\": 3, \"Time\": 83456},"
                + "{\"Id\": \"x2\", \"Name\": \"Bo\", \"Character\": \"ninja\", \"Box\": \"basic\", \"Knife\": \"thunder\", \"Stars\": 2, \"Time\": 600000}]}");

        private LevelInfoScene Open()
        {
            if (Router.Count == 0) OpenHome();
            Router.OpenLevelInfo(new LevelInfoBundle(2, m_level));
            Assert.IsType<LevelInfoScene>(Router.activeScene);
            Frames(20);
            return (LevelInfoScene)Router.activeScene;
        }

        private static string[] Rows(LevelInfoScene popup) => Enumerable.Range(1, 3).Select(i =>
        {
            var row = popup.view.Transform.Find("Frame/Card/StarRow" + i)!;
            return (Shown(row, "Unlocked") ? "open" : "") + (Shown(row, "Locked") ? "lock" : "") + " " + Text(row, "Reward");
        }).ToArray();

        private static string[] Lines(LevelInfoScene popup) => Enumerable.Range(1, 3)
            .Select(i => (Text(popup.view, "Frame/Leaders/Name" + i) + " " + Text(popup.view, "Frame/Leaders/Time" + i)).Trim()).ToArray();

        [Theory]
        [InlineData(0, "lock +30", "lock +20", "lock +10")]
        [InlineData(2, "lock +30", "open ", "open ")]
        [InlineData(3, "open ", "open ", "open ")]
        public void TheStarRowsShowTheGoldStillToEarn(int stars, string three, string two, string one)
        {
            if (stars > 0) Account.SaveDataForLevel("1-2", new LevelData("1-2", stars, 40));
            ShowChrome();
            var popup = Open();
            Assert.Equal(new[] { three, two, one }, Rows(popup));
            Assert.Equal(Localization.Localize("GAMERESULT_LEVEL_NUM", "level", 2), Text(popup.view, "Frame/Card/LevelNum"));
            Assert.Equal("+50", Text(popup.view, "Frame/Finish/Reward"));
            Assert.Equal("111100", Context.Headers[^1]);
            Assert.True(LeaderStandControl.visible);
        }

        [Theory]
        [InlineData(83456, "01:23")]
        [InlineData(600000, "10:00")]
        [InlineData(59999, "00:59")]
        [InlineData(6000000, "100:00")]
        [InlineData(-5, "00:00")]
        public void BestTimesAsMinutesAndSeconds(int milliseconds, string text)
            => Assert.Equal(text, LevelInfoScene.FormatMSec(milliseconds));

        [Fact]
        public void TwoLeadersFillTwoLinesAndStandTwoCharactersShowingMarkupAsTyped()
        {
            SignIn();
            LayLeaders("<color=#FF0000>Ana</color>");
            var popup = Open();
            Assert.True(FramesUntil(() => StandShows == "110"), "the stand shows " + StandShows);
            Frame();
            Assert.Equal(new[] { "<color=#FF0000>Ana</color> 01:23", "Bo 10:00", "" }, Lines(popup));
            Assert.False(popup.view.Transform.Find("Frame/Leaders/Name1")!.SceneObject.GetComponent<TextLabel>()!.RichText);
            // A skin name the skins do not know takes their not-found path: the default skin, never a load.
            Assert.Contains(Log.Entries, e => e.Message.Contains("../../skins/evil NOT FOUND", StringComparison.Ordinal));
            Assert.Equal(3, Stand.characterControllers[0].ActiveSkinItems.Count);
        }

        [Fact]
        public void PlayStartsTheLevelOnlyWhileThePopupIsOnTop()
        {
            var popup = Open();
            Router.Alert("Above", "An alert above the popup", true, "OK", null);
            Frames(20);
            TapAndSettle(popup.view.playButton); // the alert's dim takes the tap
            popup.view.model!.OnPlay();          // and the popup itself refuses while unfocused
            Settle();
            Assert.DoesNotContain("SingleGameScene", Made());

            BackAndSettle();
            Assert.Same(popup, Router.activeScene);
            TapAndSettle(popup.view.playButton);
            Assert.True(FramesUntil(() => Made().Contains("SingleGameScene")));
            var bundle = Assert.IsType<SingleGameBundle>(Seam.Arguments["SingleGameScene"]);
            Assert.Equal((m_level, 2), (bundle.levelDef, bundle.levelNum));
        }

        [Fact]
        public void OfflineTheLinesStayEmptyWithoutAnError()
        {
            SignIn();
            NetworkAccess.IsAvailable = false;
            var popup = Open();
            Frames(60);
            Assert.Equal(new[] { "", "", "" }, Lines(popup));
            Assert.Equal("000", StandShows);
            Assert.Same(popup, Router.activeScene);
        }

        [Fact]
        public void ClosedThePopupAndTheStandIgnoreNewLeaders()
        {
            SignIn();
            var popup = Open();
            Frames(30);
            BackAndSettle();
            Assert.True(FramesUntil(() => popup.view.model is null), "the popup's view was never released");
            Assert.False(LeaderStandControl.visible);
            Assert.False(Stand.standCamera!.Enabled);
            var before = (StandShows, string.Join("|", Lines(popup)));
            LayLeaders();
            DummyFirebaseApi.LoadLeaders("single_time_1-2");
            Assert.True(FramesUntil(() => m_leaders.GetLeaders("single_time_1-2").Length == 2));
            Frames(10);
            Assert.Equal(before, (StandShows, string.Join("|", Lines(popup))));
            Assert.False(LeaderStandControl.visible);
        }

        [Fact]
        public void ThePopupWithStarsAndLeadersOverTheStand()
        {
            ShowChrome();
            Account.SaveDataForLevel("1-2", new LevelData("1-2", 2, 40));
            SignIn();
            LayLeaders();
            var popup = Open();
            Assert.True(FramesUntil(() => StandShows == "110"));
            Frames(30);
            using var picture = ScreenPicture.Take();
            picture.Save("level-info");
            picture.AssertTextsLookRight(popup.view);
            // Around the window the popup is its own ground, the home page under it hidden.
            picture.AssertNothingShowsThrough(popup.view, new[] { "DimTop", "DimLeft", "DimRight", "DimBottom" }.Select(d => popup.view.Transform.Find(d)!).ToArray());
            // The window shows the stand, framed whole: its steps inside, only the stand's sky along its edges.
            var window = ScreenPicture.OnScreen(popup.view.Transform.Find("Window")!);
            Assert.True(picture.ShareNearShade(s_stone, window) > 0.1f, "the window shows no stand");
            var sky = Stand.standCamera!.BackgroundColor;
            foreach (var edge in new[]
            {
                new Rect(window.X, window.Y + 8, 4, window.Height - 16), new Rect(window.XMax - 4, window.Y + 8, 4, window.Height - 16),
                new Rect(window.X, window.YMax - 12, window.Width, 4), new Rect(window.X, window.Y + 8, window.Width, 4),
            })
                Assert.True(picture.ShareNear(sky, edge, 0.02f) > 0.99f, $"the stand is cut at the window's edge {edge}");
            // The two-star row: its first two stars in the earned look, the third in the disabled one.
            var row = popup.view.Transform.Find("Frame/Card/StarRow2")!;
            for (int i = 1; i <= 3; i++)
            {
                var star = ScreenPicture.OnScreen(row.Find("Star" + i)!);
                Assert.True(ScreenPicture.Near(i < 3 ? s_normal : s_disabled, picture.ColorAt(star.Center), 0.05f), "star " + i);
            }
        }
    }
}
