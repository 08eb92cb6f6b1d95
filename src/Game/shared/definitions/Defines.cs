using System.Collections.Generic;

namespace Ostrel.Shell
{
    /// <summary>
    /// The names that tie the code to its data: advertisement placements, audio events, sign-in services, configuration
    /// files, drop tables, leaderboards, notifications, settings assets, tutorial steps and view templates. The values
    /// name resources, stored keys and outside services, so they never change.
    /// </summary>
    public static partial class Defines
    {
        public static class AdPlacement
        {
            public static readonly string Banner = "banner";
            public static readonly string GameDouble = "gamedouble";
            public static readonly string GameRelive = "gamerelive";
            public static readonly string GameSkipWinByAds = "gameadsskip";
            public static readonly string Chest = "chest";
            public static readonly string Roulette = "roulette";
            public static readonly string Collection = "collection";
            public static readonly string DailyBonus = "dailybonus";
            public static readonly string Interstitial = "video";
        }

        /// <summary>Audio event names; <see cref="PATHES"/> lists their resource paths, which start-up loads.</summary>
        public static class Audio
        {
            // Declared before the names: the field initialisers run in text order, and each name appends its path.
            private static readonly List<string> s_paths = new();

            public static readonly IReadOnlyList<string> PATHES = s_paths.AsReadOnly();

            public static readonly string MENU_THEME = Reg("MenuTheme");
            public static readonly string ROULETTE_THEME = Reg("RouletteTheme");
            public static readonly string LEVEL_TUTORIAL = Reg("LevelTutorial");
            public static readonly string LEVEL_TOWN = Reg("LevelTown");
            public static readonly string LEVEL_PIRATE = Reg("LevelPirate");
            public static readonly string STORE_GRAB = Reg("StoreGrab");
            public static readonly string KNIFE_FLY_SLOW = Reg("KnifeFlySlow");
            public static readonly string KNIFE_FLY_NORMAL = Reg("KnifeFlyNormal");
            public static readonly string KNIFE_FLY_FAST = Reg("KnifeFlyFast");
            public static readonly string KNIFE_FLY_VERYFAST = Reg("KnifeFlyVeryFast");
            public static readonly string KNIFE_GROUND_SUCCESS = Reg("KnifeSuccessGround");
            public static readonly string KNIFE_GROUND_FAIL = Reg("KnifeFailGround");
            public static readonly string KNIFE_THROW = Reg("KnifeThrow");
            public static readonly string PERFECT_FLIP = Reg("PerfectFlip");
            public static readonly string CURRENCY = Reg("Currency");

            /// <summary>The four fly names (not paths), slow to very fast.</summary>
            public static readonly IReadOnlyList<string> KNIFE_FLY = new[] { KNIFE_FLY_SLOW, KNIFE_FLY_NORMAL, KNIFE_FLY_FAST, KNIFE_FLY_VERYFAST };

            private static string Reg(string name)
            {
                s_paths.Add("Audios/" + name);
                return name;
            }
        }

        public static class AudioTags
        {
            public static readonly string MUSIC = "music";
            public static readonly string EFFECTS = "effect";
        }

        /// <summary>The locator names of the three sign-in services.</summary>
        public static class AuthServices
        {
            public static readonly string Facebook = "Facebook";
            public static readonly string Anonimous = "Anonimous";
            public static readonly string Email = "Email";
        }

        /// <summary>Configuration file names, read as "config/" + the name without ".json"; <see cref="All"/> lists them.</summary>
        public static class Config
        {
            private static readonly List<string> s_all = new();

            public static readonly IReadOnlyList<string> All = s_all.AsReadOnly();

            // The left column of the name table, then the right one.
            public static readonly string Settings = Name("settings.json");
            public static readonly string items = Name("items.json");
            public static readonly string itemSets = Name("itemSets.json");
            public static readonly string Levels = Name("levels.json");
            public static readonly string Account = Name("Account.json");
            public static readonly string Roulette = Name("roulette.json");
            public static readonly string Ads = Name("ads.json");
            public static readonly string AdsTimeBonus = Name("adsTimeBonus.json");
            public static readonly string GameQuality = Name("gamequality.json");
            public static readonly string VkPromo = Name("vkpromo.json");
            public static readonly string Starterpack = Name("starterpack.json");
            public static readonly string FacebookPromo = Name("facebookPromo.json");
            public static readonly string Quests = Name("quests.json");
            public static readonly string WeekBonus = Name("weekbonus.json");
            public static readonly string Energy = Name("energy.json");
            public static readonly string Store = Name("Store.json");
            public static readonly string StandaloneInputSettings = Name("StandaloneInputSettings.json");

            private static string Name(string name)
            {
                s_all.Add(name);
                return name;
            }
        }

        /// <summary>Drop table names of the drop system.</summary>
        public static class Drops
        {
            public static readonly string Roulette = "Roulette";
            public static readonly string WoodenChest = "WoodenChest";
            public static readonly string GoldenChest = "GoldenChest";
        }

        public static class Firebase
        {
            /// <summary>The hosted database's address: the online origin of content/system/online.json plus "/db".</summary>
            public static string DatabaseUrl => global::Stage.Online.OnlineBackend.Settings.DatabaseUrl;
        }

        public static class Leaderboards
        {
            public static readonly string Score = "Score";

            /// <summary>The name of a level's best-time leaderboard.</summary>
            public static string GetSingleByTime(string levelKey) => "single_time_" + levelKey;
        }

        /// <summary>Local notification identifiers.</summary>
        public static class Notification
        {
            public static readonly int AdsTimeBonusId = 1;
            public static readonly int WeekBonusId = 2;
            public static readonly int EnergyFull = 3;
        }

        public static class ServiceNames
        {
            /// <summary>The locator name of the preference storage.</summary>
            public static readonly string LocalStorage = "localstorage";
        }

        /// <summary>Resource paths of the settings assets and the build manifest.</summary>
        public static class System
        {
            public static readonly string App = "system/AppSettings";
            public static readonly string Game = "system/GameSettings";
            public static readonly string AdMob = "system/AdMobSettings";
            public static readonly string IronSource = "system/IronSourceSettings";
            public static readonly string HockeyApp = "system/HockeyApp";
            public static readonly string WebConfig = "system/WebConfig";
            public static readonly string Localization = "system/Localization";
            public static readonly string GooglePlay = "system/GooglePlay";
            public static readonly string GameCenter = "system/GameCenter";
            public static readonly string QuestSystem = "system/QuestSystem";

            /// <summary>The build manifest: a JSON text at the resource root, written by the build.</summary>
            public static readonly string EngineCloudBuildManifest = "BuildManifest";
        }

        /// <summary>Tutorial step keys.</summary>
        public static class Tutorial
        {
            public static readonly string StartFromGame = "StartFromGame";
            public static readonly string RouletteAds = "rouletteAds";
            public static readonly string SocialLogin = "socialLogin";
            public static readonly string PlayPvp = "playPvp";
            public static readonly string PlaySingle = "playSingle";
            public static readonly string ConnectFacebook = "connectFacebook";
        }
    }
}
