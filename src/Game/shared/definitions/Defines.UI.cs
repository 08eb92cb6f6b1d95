/*
 * Gives each view template's resource path a name, so code that loads a view refers to a member
 * instead of repeating the text. The paths are relative, start with "prefabs/" and carry no file
 * extension. The first group is static readonly and read from the field at run time; the second,
 * from Store_Bonus on, is const and compiled into whatever uses it. Unlike the names in
 * Defines.Audio and Defines.Config, these are not collected in a list as they initialise, so their
 * order has no effect.
 */
namespace Ostrel.Shell
{
    public static partial class Defines
    {
        /// <summary>Resource paths of the view templates; the model-to-template records use the constants.</summary>
        public static class UI
        {
            public static readonly string Preloader = "prefabs/preloader";
            public static readonly string Loader = "prefabs/loader";
            public static readonly string LoaderPostIntro = "prefabs/loader_post_intro";
            public static readonly string LoaderOut = "prefabs/loader_out";
            public static readonly string Collection = "prefabs/collection";
            public static readonly string Sets = "prefabs/sets";
            public static readonly string MainMenu = "prefabs/mainmenu";
            /// <summary>
            /// Casing varies from path to path ("mainmenu" above, "Currencies" here) and belongs to
            /// the value, so copy a path exactly instead of deriving it from the member's name.
            /// </summary>
            public static readonly string Currencies = "prefabs/Currencies";
            public static readonly string FooterPanel = "prefabs/FooterPanel";
            public static readonly string MainScrollView = "prefabs/MainScrollView";
            public static readonly string Store = "prefabs/store";
            public static readonly string StoreGrab = "prefabs/storeGrab";
            public static readonly string StoreGrabEpic = "prefabs/storeGrabEpic";
            public static readonly string QuestGrab = "prefabs/questGrab";
            public static readonly string Game = "prefabs/game";
            public static readonly string GameSkipByAds = "prefabs/gameskipbyads";
            public static readonly string GameChooseControl = "prefabs/game_choosecontrol";
            public static readonly string GameResult = "prefabs/gameResult";
            public static readonly string LevelInfo = "prefabs/levelInfo";
            public static readonly string GamePause = "prefabs/gamePause";
            public static readonly string GameLose = "prefabs/gameLose";
            public static readonly string GameDoor = "prefabs/gameDoor";
            public static readonly string Roulette = "prefabs/roulette";
            /// <summary>
            /// Defines.Config has members of this name and of Roulette, VkPromo, Starterpack,
            /// WeekBonus, Store and FacebookPromo too. Those hold JSON file names, so qualify the
            /// name with UI or Config: UI.Settings is "prefabs/settings", Config.Settings is
            /// "settings.json".
            /// </summary>
            public static readonly string Settings = "prefabs/settings";
            public static readonly string Authors = "prefabs/authors";
            public static readonly string AlertBox = "prefabs/AlertBox";
            public static readonly string AlertBoxAds = "prefabs/AlertBox_ads";
            /// <summary>
            /// The word order differs between member and path: AlertInputBox maps to
            /// "alertBox_input", with a small a, while the two alert paths above begin with a
            /// capital.
            /// </summary>
            public static readonly string AlertInputBox = "prefabs/alertBox_input";
            public static readonly string VkPromo = "prefabs/vkpromo";
            public static readonly string VkLeaderboard = "prefabs/vkleaderboard";
            public static readonly string QuestCompleted = "prefabs/questCompleted";
            public static readonly string QuestNext = "prefabs/questNext";
            public static readonly string RateUs = "prefabs/rateUs";
            public static readonly string Starterpack = "prefabs/starterpack";
            public static readonly string WeekBonus = "prefabs/weekbonus";
            public static readonly string LevelsMap = "prefabs/levelsMap";
            public static readonly string PvpLock = "prefabs/pvpLock";
            public static readonly string Chest = "prefabs/chest";
            public static readonly string Ad = "prefabs/ad";
            public static readonly string NoEnergy = "prefabs/noEnergy";
            public static readonly string MaxEnergy = "prefabs/maxEnergy";
            public static readonly string PvpChooseMode = "prefabs/pvpChooseMode";
            public static readonly string PvpGame = "prefabs/pvpGame";
            public static readonly string PvpGameResult = "prefabs/pvpGameResult";
            public static readonly string FacebookPromo = "prefabs/facebookPromo";
            /// <summary>
            /// These four paths lie under "common", not under a folder named after the screen in
            /// the member's name. The space and the word "Template" are part of the resource name.
            /// </summary>
            public static readonly string CollectionCurrency = "prefabs/common/CurrencyView Template";
            public static readonly string CollectionItem = "prefabs/common/ItemView Template";
            public static readonly string CollectionReward = "prefabs/common/RewardView Template";
            public static readonly string SetsPanel = "prefabs/common/SetsPanelView Template";
            /// <summary>
            /// An underscore in the member's name marks a part of a screen: "prefabs/levelsMap" is
            /// the screen's own template, and the same text plus a slash is the folder of its
            /// parts.
            /// </summary>
            public static readonly string LevelsMap_Level = "prefabs/levelsMap/Level Prefab";
            public static readonly string LevelsMap_LockedChapter = "prefabs/levelsMap/Locked Chapter Prefab";
            public static readonly string LevelsMap_RevealedChapter = "prefabs/levelsMap/Revealed Chapter Prefab";
            public static readonly string LevelsMap_ComingSoonChapter = "prefabs/levelsMap/ComingSoon Chapter Prefab";
            public static readonly string LevelsMap_PvpPromoLocked = "prefabs/levelsMap/PvpPromoLocked Prefab";
            public static readonly string LevelsMap_PvpPromo = "prefabs/levelsMap/PvpPromo Prefab";
            /// <summary>
            /// Constants from here on, because a const can stand in an attribute argument or a case
            /// label, where a static readonly field does not compile. After changing a value,
            /// rebuild each assembly that uses it, since the old text stays compiled into it.
            /// </summary>
            public const string Store_Bonus = "prefabs/store/Bonus Item Template";
            public const string Store_DEVActionButton = "prefabs/store/DEV ActionButton Template";
            public const string Store_NoAds = "prefabs/store/NoAds Template";
            public const string Store_PurchaseA = "prefabs/store/Purchase A Item Template";
            public const string Store_PurchaseB = "prefabs/store/Purchase B Item Template";
            public const string Store_PurchaseC = "prefabs/store/Purchase C Item Template";
            public const string Store_PurchaseD = "prefabs/store/Purchase D Item Template";
            public const string Store_Starterpack = "prefabs/store/Starterpack Item Template";
            public const string Leaderboard = "prefabs/leaderboard";
            public const string Leaderboard_Entry = "prefabs/leaderboard/LeaderboardEntry Prefab";
            public const string Leaderboard_EntryLocal = "prefabs/leaderboard/LeaderboardEntryLocal Prefab";
            /// <summary>
            /// Member and resource names part ways here: DivPanel loads "LeaderboardDivHeader", and
            /// DivWinHeader below loads "LeaderboardHeaderWin".
            /// </summary>
            public const string Leaderboard_DivPanel = "prefabs/leaderboard/LeaderboardDivHeader Prefab";
            public const string Leaderboard_DivWinHeader = "prefabs/leaderboard/LeaderboardHeaderWin Prefab";
            public const string Leaderboard_DivLoseHeader = "prefabs/leaderboard/LeaderboardHeaderLose Prefab";
            public const string Leaderboard_DivNormalHeader = "prefabs/leaderboard/LeaderboardHeaderNormal Prefab";
            public const string Leaderboard_GlobalHeader = "prefabs/leaderboard/LeaderboardHeaderGlobal Prefab";
            /// <summary>
            /// A separate screen with its own folder; its entry template is not interchangeable by
            /// path with Leaderboard_Entry, which lies under "prefabs/leaderboard/".
            /// </summary>
            public const string LeaderboardTable = "prefabs/leaderboardTable";
            public const string LeaderboardTable_Entry = "prefabs/leaderboardTable/LeaderboardTableEntry Prefab";
            /// <summary>
            /// The three league templates lie side by side directly under "prefabs/", so their
            /// names take no underscore.
            /// </summary>
            public const string League = "prefabs/league";
            public const string LeagueProgress = "prefabs/leagueProgress";
            public const string LeagueUpgrade = "prefabs/leagueUpgrade";
        }
    }
}
