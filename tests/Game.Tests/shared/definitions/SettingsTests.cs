/*
 * Checks the application and game settings as they are loaded from assets, and the links between
 * those settings and the rest of the shipped content. Some values are worked out on each read:
 * store links and ad ids follow the current platform, and the application name and build prefer a
 * build manifest once one has been found. The tests therefore change AppInfo.Platform or write
 * files between two reads of the same settings object. The others cover the repeating level rule,
 * the map unlock modes and the match between item icons and atlas sprites.
 */
using System;
using System.Linq;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.App.Definitions
{
    public class SettingsTests : AppTest
    {
        /// <summary>
        /// Loads the settings asset of the current content root. The null-forgiving mark hides a
        /// missing asset from the compiler, so that case shows up as a null reference in the
        /// calling test.
        /// </summary>
        private static AppSettings ShippedApp() => Resources.Load<AppSettings>(Defines.System.App)!;

        [Fact]
        public void AppSettingsFromAsset()
        {
            var settings = ShippedApp();
            Assert.Equal("http://online.invalid/game", settings.serverApiUrl);
            Assert.Equal("ostrel-local-cloud-save-key", settings.serverCryptKey);
            // The tests fix the length of both keys at 32 characters and leave their content open.
            Assert.Equal(32, settings.progressCryptKey.Length);
            Assert.Equal(32, settings.dataCryptKey.Length);
            Assert.Equal("UserLocalData.dat", settings.progressPath);
            Assert.Equal(("Ostrel", 1), (settings.applicationName, settings.applicationBuild));
            Assert.Equal(MissionMapUnlockMode.VisibleWithAutoUnlock, settings.missionMapUnlockMode);
            Assert.False(settings.missionMapPvpPromo);
            Assert.NotNull(settings.dropSystem);
            Assert.Single(settings.resourceAtlases);
            Assert.All(new[] { settings.vkCommunityUrl, settings.fbCommunityUrl, settings.discordCommunityUrl, settings.supportUrl },
                link => Assert.Matches(@"^https://[a-z]+\.invalid/", link));
            Assert.Equal("https://bundles.invalid/Ostrel/com.ostrel.hammer", settings.assetBundlesPath);
            Assert.Equal("https://version.invalid/Ostrel/com.ostrel.hammer/version.json", settings.serverVersionUrl);

            // The headless build reads the android entries; an iPhone the ios ones.
            Assert.Equal("https://store.invalid/apps/details?id=com.ostrel.hammer&name=Ostrel", settings.storeUrl);
            Assert.Equal(settings.storeUrl, settings.updateLink);
            Assert.Equal(("hockey-android.invalid", "ads-android.invalid"), (settings.hockeyAppID, settings.adsAppId));
            // The same settings object is read again after the switch, which shows that the
            // platform is looked up at each access and not when the asset loads. Switching back to
            // Android must bring the first values back.
            AppInfo.Platform = PlatformKind.IPhone;
            Assert.Equal("https://store.invalid/app/Ostrel/id-com.ostrel.hammer", settings.storeUrl);
            Assert.Equal(("hockey-ios.invalid", "ads-ios.invalid"), (settings.hockeyAppID, settings.adsAppId));
            AppInfo.Platform = PlatformKind.Android;
            Assert.Equal("hockey-android.invalid", settings.hockeyAppID);

            // A link without placeholders is given unchanged; unset texts read as empty.
            var plain = new AppSettings();
            // Fills a fresh object with a single field, so whatever else is read from it is a
            // default. The "<c>" is no known placeholder and must survive unchanged.
            DataFormat.FromJsonOverwrite("{\"m_storeUrl\": {\"android\": \"https://x.invalid/a?b=<c>\"}}", plain, strict: true);
            Assert.Equal("https://x.invalid/a?b=<c>", plain.storeUrl);
            Assert.Equal(("", "UserLocalData.dat", 0), (plain.serverApiUrl, plain.progressPath, plain.applicationBuild));
        }

        [Fact]
        public void BuildManifest()
        {
            // The temporary root has to exist before the load, so that the settings come from the
            // file written here. The using declaration disposes of it when the test ends.
            using var content = new TempContentRoot("settings-content");
            content.WriteJson("system/AppSettings.asset.json",
                "{'type': 'Ostrel.Shell.AppSettings', 'fields': {'m_applicationName': 'Fallback', 'm_applicationBuild': 7, "
                + "'m_storeUrl': {'android': 'https://s.invalid/<APPNAME>'}}}");
            var settings = Resources.Load<AppSettings>(Defines.System.App)!;
            // Without a manifest the name and build come from the asset's own fields, and
            // <APPNAME> in the store link is replaced by that name.
            Assert.Null(settings.cloudManifest);
            Assert.Equal(("Fallback", 7, "https://s.invalid/Fallback"), (settings.applicationName, settings.applicationBuild, settings.storeUrl));

            // Written after the first look: found at the next use, then kept.
            content.WriteJson("BuildManifest.json", "{'buildNumber': 42, 'cloudBuildTargetName': 'ostrel-android'}");
            // The manifest now wins over the asset: its target name replaces "Fallback", also
            // inside the link, and 42 replaces 7. Finding no manifest earlier must not be
            // remembered.
            Assert.Equal(("ostrel-android", 42, "https://s.invalid/ostrel-android"),
                (settings.applicationName, settings.applicationBuild, settings.storeUrl));
            // With the file gone the build is still 42, so a manifest that was found is kept in
            // memory.
            System.IO.File.Delete(System.IO.Path.Combine(content.Path, "BuildManifest.json"));
            Assert.Equal(42, settings.applicationBuild);
        }

        /// <summary>
        /// A value fits when it equals first or lies a whole number of steps away, in either
        /// direction: with first 3 and step 2, -1 fits because -1 - 3 = -4. A step of 0 leaves just
        /// first itself, and a negative step acts like a positive one. The last row checks
        /// differences at the edge of the int range.
        /// </summary>
        [Theory]
        [InlineData(3, 0, new[] { 3 }, new[] { 0, 2, 4, 6, -3 })]
        [InlineData(3, 2, new[] { 1, 3, 5, 7, -1 }, new[] { 2, 4, 0, -2 })]
        [InlineData(-4, 3, new[] { -4, -1, 2, -7 }, new[] { -3, 0, 1 })]
        [InlineData(0, -5, new[] { 0, 5, -5, 10 }, new[] { 1, -4 })]
        [InlineData(int.MaxValue, 2, new[] { 1, int.MaxValue }, new[] { int.MinValue, 0 })]
        public void FitsCondition(int first, int thenEach, int[] fit, int[] misfit)
        {
            var rule = new GameSettings.RepeatedInt { first = first, thenEach = thenEach };
            Assert.All(fit, v => Assert.True(rule.FitsCondition(v), v + " should fit"));
            Assert.All(misfit, v => Assert.False(rule.FitsCondition(v), v + " should not fit"));
        }

        [Fact]
        public void ShippedGameSettingsRead()
        {
            var game = Resources.Load<GameSettings>(Defines.System.Game)!;
            Assert.Equal((6, 3, 4, 2), (game.PvpLevelsRequired, game.BannerLevelsRequired, game.GameInterstitialLevelsRequired,
                game.GameDoubleRewardedLevelsRequired));
            // FitsCondition is passed as the filter, so the levels from 1 to 15 that show the
            // starter pack promo are listed: the first at 3, then every fifth.
            Assert.Equal(new[] { 3, 8, 13 }, Enumerable.Range(1, 15).Where(game.StarterpackPromo.FitsCondition));
            // Unset settings still hold a rule object, whose first is 0.
            Assert.Equal(0, new GameSettings().StarterpackPromo.first);
        }

        /// <summary>
        /// Columns are manual unlock, automatic unlock and visibility. In each row exactly one of
        /// the two unlock kinds is true.
        /// </summary>
        [Theory]
        [InlineData(MissionMapUnlockMode.HidedWithManualUnlock, true, false, false)]
        [InlineData(MissionMapUnlockMode.HidedWithAutoUnlock, false, true, false)]
        [InlineData(MissionMapUnlockMode.VisibleWithAutoUnlock, false, true, true)]
        public void UnlockModes(MissionMapUnlockMode mode, bool manual, bool auto, bool visible)
            => Assert.Equal((manual, auto, visible), (mode.IsManualUnlock(), mode.IsAutoUnlock(), mode.IsVisible()));

        [Fact]
        public void ShippedSettingsRead()
        {
            var atlas = Assert.Single(ShippedApp().resourceAtlases);
            IConfig config = new ResourcesConfig();
            var items = new ItemRepoDef(config.GetRawNode(Defines.Config.items));
            var sets = new ItemSetsDef(config.GetRawNode(Defines.Config.itemSets));
            // Collects the icon of each item and the preview of each set. Duplicates are kept,
            // which matters for the count at the end.
            var names = items.knives.Concat(items.characters).Concat(items.boxes).Select(i => i.icon)
                .Concat(sets.sets.Select(s => s.preview)).ToArray();
            Assert.NotEmpty(sets.sets);
            foreach (var name in names)
            {
                var sprite = atlas.GetSprite(name);
                // Checked before the sprite is used, so a missing one is reported by name and not
                // as a null reference.
                Assert.True(sprite is not null, name + " is no sprite of the atlas");
                Assert.NotNull(sprite!.Texture);
                Assert.Equal((64f, 64f), (sprite.Width, sprite.Height));
            }
            // The atlas must hold as many sprites as there are names. A sprite nobody uses fails
            // this, and so does an icon shared by two entries, because it is counted twice.
            Assert.Equal(names.Length, atlas.spriteCount);
        }
    }
}
