using System;
using System.Linq;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;
using Audio = Ostrel.Audio.Audio;
using Localization = Ostrel.Localization.Localization;

namespace Game.Tests.Screens.Home
{
    /// <summary>The settings screen, opened from the header as the router opens it.</summary>
    public class SettingsTests : HomePopupTest
    {
        private SettingsScene OpenSettings()
        {
            Router.OpenSettings();
            Frames(20);
            return Assert.IsType<SettingsScene>(Router.activeScene);
        }

        private static string Text(SettingsScene settings, string path)
            => settings.view.Transform.Find("Screen/" + path)!.SceneObject.GetComponent<TextLabel>()!.Text;

        private bool Open<T>() => Router.Entries().Any(e => e.scene is T);

        [Fact]
        public void MusicMutedFromElsewhereShowsAtOnce()
        {
            Audio.Init(Array.Empty<Ostrel.Audio.AudioEvent>());
            var settings = OpenSettings();
            Assert.Equal("100000", Context.Headers[^1]);
            Assert.Equal(("On", "On"), (Text(settings, "RowMusic/Button/Value"), Text(settings, "RowEffects/Button/Value")));
            Audio.SetGroupMuted(Defines.AudioTags.MUSIC, true);
            Frame();
            Assert.Equal(("Off", "On"), (Text(settings, "RowMusic/Button/Value"), Text(settings, "RowEffects/Button/Value")));
            Assert.Equal("Version " + AppInfo.Version, Text(settings, "Version"));
            Assert.Equal("Not connected", Text(settings, "RowSocial/Button/Value"));
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("settings-music-off");
                picture.AssertTextsLookRight(settings.view);
            }
            TapAndSettle(settings.view.effectsButton);
            Assert.True(Audio.isGroupMuted(Defines.AudioTags.EFFECTS));
            Assert.Equal("Off", Text(settings, "RowEffects/Button/Value"));

            // Dropped, the screen no longer listens.
            BackAndSettle();
            Assert.False(Open<SettingsScene>());
            Audio.SetGroupMuted(Defines.AudioTags.MUSIC, false);
            Assert.Empty(Log.OfKind(LogKind.Exception));
        }

        [Theory]
        [InlineData("ru", "en", "English", "Settings")]
        [InlineData("en", "ru", "Русский", "Настройки")]
        [InlineData("de", "ru", "Русский", "Настройки")]
        public void TheLanguageButtonTogglesRussianAndEnglish(string from, string to, string lang, string title)
        {
            Localization.SetLocale(from);
            var settings = OpenSettings();
            TapAndSettle(settings.view.langButton);
            Assert.Equal(to, Localization.currentLocale);
            Assert.Equal((lang, title), (Text(settings, "RowLanguage/Button/Value"), Text(settings, "Title")));
        }

        [Fact]
        public void TheFourLinksOpenAndTheSocialRowDoesNothing()
        {
            var settings = OpenSettings();
            foreach (var button in new[] { settings.view.vkCommunityButton, settings.view.fbCommunityButton, settings.view.discordCommunityButton,
                         settings.view.supportButton, settings.view.vkButton })
                TapAndSettle(button);
            var links = Locator.Resolve<AppSettings>();
            Assert.Equal(new[] { links.vkCommunityUrl, links.fbCommunityUrl, links.discordCommunityUrl, links.supportUrl }, LinkOpener.Opened);
            Assert.All(LinkOpener.Opened, url => Assert.StartsWith("https://", url, StringComparison.Ordinal));
            Assert.Same(settings, Router.activeScene);
            TapAndSettle(settings.view.controlModeButton);
            Assert.Contains("GameChooseControlScene", Made());
        }

        [Fact]
        public void TheAuthorsOpenOverTheSettingsAndBackReturns()
        {
            var settings = OpenSettings();
            TapAndSettle(settings.view.authorsButton!);
            var authors = Assert.IsType<AuthorsScene>(Router.activeScene);
            Frames(20);
            Assert.False(settings.view.SceneObject.ActiveSelf);
            Assert.Equal("100000", Context.Headers[^1]);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("authors");
                picture.AssertTextsLookRight(authors.view);
            }
            BackAndSettle();
            Frames(20);
            Assert.Same(settings, Router.activeScene);
            Assert.True(settings.view.SceneObject.ActiveSelf);
        }

        [Theory]
        [InlineData(null, 0, 0, 1f, false)]                    // no quest: empty texts, a full bar, no skip
        [InlineData("collect", 2, 5, 0.4f, true)]              // a real quest line: the skip runs the quest command
        [InlineData("QUEST_COLLECT_GOLD", 0, 0, 1f, true)]     // a target of 0 shows full
        public void TheQuestBlockShowsTheCurrentQuest(string? quest, int value, int target, float progress, bool skip)
        {
            if (quest == "collect") UseQuestSystem(value, target);
            else UseQuest(quest, value, target);
            var settings = OpenSettings();
            Assert.Equal(progress, settings.view.questSlider.Value, 3);
            Assert.Equal(skip, settings.view.skipQuestButton.SceneObject.ActiveSelf);
            if (quest is null)
            {
                Assert.Equal(("", ""), (Text(settings, "Quest/Title"), Text(settings, "Quest/Number")));
                return;
            }
            Assert.Equal(value + "/" + target, Text(settings, "Quest/Number"));
            if (quest != "collect") return;
            Assert.Equal("Quest 1 of 1", Text(settings, "Quest/Title"));
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("settings-quest");
                picture.AssertTextsLookRight(settings.view);
            }
            TapAndSettle(settings.view.skipQuestButton);
            // The quest command asks whether to skip the quest for gold.
            Assert.Equal(Localization.Localize("QUEST_SKIP_POPUP_TITLE"), AlertTests.Part<TextLabel>(((AlertBoxScene)Router.activeScene).view, "Title").Text);
        }

        [Theory]
        [InlineData("Positive", true)]
        [InlineData("Negative", false)]
        [InlineData("Close", false)]
        public void TheResetDeletesEverythingAndQuitsOnlyWhenConfirmed(string answer, bool reset)
        {
            Audio.Init(Array.Empty<Ostrel.Audio.AudioEvent>());
            Audio.SetGroupMuted(Defines.AudioTags.MUSIC, true);
            Localization.SetLocale("ru");
            Account.AddLevel("1-2");
            Storage.Save();
            var settings = OpenSettings();
            TapAndSettle(settings.view.resetAccountButton!);
            var alert = Assert.IsType<AlertBoxScene>(Router.activeScene);
            Frames(15);
            TapAndSettle(AlertTests.ButtonOf(alert.view, answer));
            Assert.Equal(reset, World.QuitRequested);
            // The progress file as the next start reads it.
            Assert.Equal(!reset, OpenProgress().GetData().Keys.Count > 0);
            Assert.Equal(!reset, Preferences.HasKey(Audio.PREFS_KEY));
            Assert.Equal(!reset, Preferences.HasKey("Localization.locale"));
            if (!reset) Assert.Same(settings, Router.activeScene);
        }

    }
}
