/*
 * Translates game operations into a small set of report shapes, so that a backend only has to say
 * how each shape is sent. An operation calls Report, and the compiler picks the overload from the
 * number and static types of the arguments: the first is the event name, the last is the value,
 * and those between are the path. Changing an argument from int to string therefore changes the
 * shape a backend receives. Operations are virtual, so a backend can replace one without touching
 * the shapes, as the subclasses do with TrackAd.
 */
using System.Globalization;
using Ostrel.Ads;
using Ostrel.Shell;

namespace Ostrel.Analytics
{
    /// <summary>
    /// The common base of the backends: every operation becomes one report, an event name with a path of up to three
    /// parts and a value, or two or three named arguments, handed to one of eleven report shapes that each backend
    /// implements. A backend may override single operations instead. Holds no state.
    /// </summary>
    public abstract class BaseAnalytics : IAnalytics
    {
        /// <summary>
        /// These names are sent to the backends as they stand, so changing one starts a new event
        /// there and splits it from the data already collected. Several operations below pass a
        /// literal name instead, such as "level" or "level_pvp", and the same holds for those.
        /// </summary>
        public const string EVENT_STARTUP = "Startup";
        public const string EVENT_TUTORIAL = "Tutorial";
        public const string EVENT_TRIGGER = "Trigger";
        public const string EVENT_WATCHAD = "WatchAd";
        public const string EVENT_PURCHASE = "Purchase";
        public const string EVENT_BUY = "Buy";
        public const string EVENT_SPINROULETTE = "SpinRoulette";
        public const string EVENT_GRABSETAWARD = "GrabSetAward";
        public const string EVENT_GRABWEEKBONUS = "GrabWeekBonus";
        public const string EVENT_GRABDAILYBONUS = "GrabDailyBonus";
        public const string EVENT_OPENSTORE = "OpenStore";
        public const string EVENT_OPENPVP = "OpenPvp";
        public const string EVENT_RATEUS = "RateUs";
        public const string EVENT_UNLOCKCHAPTER = "UnlockChapter";

        /// <summary>
        /// Sets only the field that matches the type; intValue keeps its default of 0, and GetValue
        /// never reads it for a text.
        /// </summary>
        public static AnalyticArg Arg(string name, string value) => new() { name = name, type = AnalyticArgType.String, stringValue = value };

        /// <summary>
        /// The overload is chosen by the static type of the value, so a number passed as an int
        /// stays an integer in the report rather than turning into text.
        /// </summary>
        public static AnalyticArg Arg(string name, int value) => new() { name = name, type = AnalyticArgType.Int, intValue = value };

        // ---- the eleven report shapes ----------------------------------------------------------------------------

        /// <summary>1: the event alone.</summary>
        protected abstract void Report(string eventName);

        /// <summary>2: two named arguments.</summary>
        protected abstract void Report(string eventName, AnalyticArg arg1, AnalyticArg arg2);

        /// <summary>3: three named arguments.</summary>
        protected abstract void Report(string eventName, AnalyticArg arg1, AnalyticArg arg2, AnalyticArg arg3);

        /// <summary>4: one part, a text.</summary>
        protected abstract void Report(string eventName, string part, string value);

        /// <summary>5: one part, an integer.</summary>
        protected abstract void Report(string eventName, string part, int value);

        /// <summary>6: two parts, a text.</summary>
        protected abstract void Report(string eventName, string part1, string part2, string value);

        /// <summary>7: two parts, an integer.</summary>
        protected abstract void Report(string eventName, string part1, string part2, int value);

        /// <summary>8: two parts, a named argument.</summary>
        protected abstract void Report(string eventName, string part1, string part2, AnalyticArg value);

        /// <summary>9: three parts, a text.</summary>
        protected abstract void Report(string eventName, string part1, string part2, string part3, string value);

        /// <summary>10: three parts, an integer.</summary>
        protected abstract void Report(string eventName, string part1, string part2, string part3, int value);

        /// <summary>11: three parts, a named argument.</summary>
        protected abstract void Report(string eventName, string part1, string part2, string part3, AnalyticArg value);

        // ---- the operations, each as its report --------------------------------------------------------------------

        public virtual void PurchaseTicket(string item) => Report(EVENT_PURCHASE, "ticket", item);

        /// <summary>
        /// Uses the full three-part path, knife, item and rarity key, with the item as the value,
        /// so purchases can be grouped by rarity before the single item.
        /// </summary>
        public virtual void PurchaseItem(string item, ItemRarity rarity) => Report(EVENT_PURCHASE, "knife", "item", ItemUtils.GetRarityKey(rarity), item);

        public virtual void PurchaseStarterpack(string item) => Report(EVENT_PURCHASE, "starterpack", item);

        /// <summary>
        /// The place is the value here, not a path part. The chest, double and relive reports below
        /// put their place in the path instead, because they carry a level or more after it.
        /// </summary>
        public virtual void WatchRouletteRewardedAd() => Report(EVENT_WATCHAD, "rewarded", "roulette");

        public virtual void WatchInterstitialAd(string place) => Report(EVENT_WATCHAD, "interstitial", place);

        public virtual void GameTutorialStarted() => Report(EVENT_TUTORIAL, "step", "started");

        public virtual void GameTutorialCompleted() => Report(EVENT_TUTORIAL, "step", "completed");

        // The number of spins is not sent: a ticket spin always reports 1.
        public virtual void SpinRouletteTicket(int num) => Report(EVENT_SPINROULETTE, "ticket", 1);

        public virtual void GameTrigger(string name, string step) => Report(EVENT_TRIGGER, name, step);

        /// <summary>
        /// Reports the gold amount as an integer value; num is not part of the report.
        /// </summary>
        public virtual void SpinRouletteGold(int gold, int num) => Report(EVENT_SPINROULETTE, "gold", gold);

        /// <summary>
        /// Uses named arguments rather than a path, so the set and the number arrive side by side
        /// instead of one nested under the other.
        /// </summary>
        public virtual void GrabCollectionReward(string item, int collectionNum) => Report(EVENT_GRABSETAWARD, Arg("set", item), Arg("num", collectionNum));

        public virtual void GrabDailyBonus() => Report(EVENT_GRABDAILYBONUS);

        public virtual void OpenStore() => Report(EVENT_OPENSTORE);

        public virtual void OpenPvp() => Report(EVENT_OPENPVP);

        /// <summary>
        /// The level goes as a named argument under three parts, which selects the last shape. The
        /// wooden chest differs only in its third part, so both share the "rewarded" and "chest"
        /// branch.
        /// </summary>
        public virtual void WatchGoldenChestRewardedAd(string level) => Report(EVENT_WATCHAD, "rewarded", "chest", "golden", Arg("level", level));

        public virtual void WatchWoodenChestRewardedAd(string level) => Report(EVENT_WATCHAD, "rewarded", "chest", "wooden", Arg("level", level));

        public virtual void WatchGameCleaningRewardedAd() => Report(EVENT_WATCHAD, "rewarded", "gameCleaning");

        /// <summary>
        /// Here the rarity key is the third part and the item key is the value, the same order as
        /// in PurchaseItem.
        /// </summary>
        public virtual void WatchCollectionRewardedAd(string key, ItemRarity rarity) => Report(EVENT_WATCHAD, "rewarded", "item", ItemUtils.GetRarityKey(rarity), key);

        public virtual void WatchDailyBonusRewardedAd() => Report(EVENT_WATCHAD, "rewarded", "dailybonus");

        /// <summary>
        /// The level is the value below the two parts, with no "level" name around it, unlike the
        /// chest reports: level "7" gives rewarded, gamedouble, "7".
        /// </summary>
        public virtual void WatchGameDoubleRewardedAd(string level) => Report(EVENT_WATCHAD, "rewarded", "gamedouble", level);

        public virtual void WatchGameReliveRewardedAd(string level) => Report(EVENT_WATCHAD, "rewarded", "gamerelive", level);

        public virtual void GrabWeekBonus(int day) => Report(EVENT_GRABWEEKBONUS, "day", day);

        public virtual void RateUsCancelled() => Report(EVENT_RATEUS, "rate", "cancel");

        /// <summary>
        /// Shares the "rate" part with RateUsCancelled, but sends an integer where that one sends
        /// the text "cancel", so the value under this part can be of either type.
        /// </summary>
        public virtual void RateUsSetRate(int rate) => Report(EVENT_RATEUS, "rate", rate);

        public virtual void LevelSkipedForAds(string level) => Report("SKIP_LEVEL_BY_ADS", "level", level);

        public virtual void OpenChapter(string chapter) => Report(EVENT_UNLOCKCHAPTER, "chapter", chapter);

        public virtual void BuyChapter(string chapter) => Report(EVENT_BUY, "chapter", chapter);

        /// <summary>
        /// The rarity key is the second part, so the item is nested under its rarity; the other
        /// purchases under this event have a single part and no rarity.
        /// </summary>
        public virtual void BuyItem(string item, ItemRarity rarity) => Report(EVENT_BUY, "item", ItemUtils.GetRarityKey(rarity), item);

        public virtual void BuyEnergy(string item) => Report(EVENT_BUY, "energy", item);

        public virtual void StartupStep(string step, string? substep = null)
        {
            // A null or empty substep makes the step itself the value. Otherwise the step moves
            // into the path and the substep becomes the value: ("load", null) reports step,
            // "load", while ("load", "assets") reports step, load, "assets".
            if (string.IsNullOrEmpty(substep)) Report(EVENT_STARTUP, "step", step);
            else Report(EVENT_STARTUP, "step", step, substep);
        }

        public virtual void LevelStart(string level) => Report("level", "start", level);

        public virtual void LevelRestart(string level) => Report("level", "restart", level);

        public virtual void LevelCompleted(string level) => Report("level", "completed", level);

        public virtual void LevelRecompleted(string level) => Report("level", "recompleted", level);

        public virtual void LevelFail(string level) => Report("level", "fail", level);

        public virtual void LevelQuit(string level) => Report("level", "quit", level);

        public virtual void FirstInteraction(string actionId) => Report("interaction", "action", actionId);

        /// <summary>
        /// The level is a path part and num the integer value, so the races of one level gather
        /// under its name: level "3" with num 2 reports start, "3", 2.
        /// </summary>
        public virtual void PvpLevelStart(string level, int num) => Report("level_pvp", "start", level, num);

        public virtual void PvpLevelCompleted(string level, int num) => Report("level_pvp", "completed", level, num);

        public virtual void PvpLevelQuit(string level, int num) => Report("level_pvp", "quit", level, num);

        public virtual void TrackScreenOpen(string screenId) => Report("screen_open", Arg("screen_id", screenId), Arg("", ""));

        /// <summary>
        /// The day serves as the path part, which must be a string, and numInDay goes as text too,
        /// so this is the one-part text shape: day 2 and number 5 report "2", "5". The invariant
        /// culture keeps the digits and sign the same on every device.
        /// </summary>
        public virtual void TrackAdSkinnerBox(int day, int numInDay)
            => Report("adSkinnerBox", day.ToString(CultureInfo.InvariantCulture), numInDay.ToString(CultureInfo.InvariantCulture));

        /// <summary>Nothing in the base: the backends that report advertisement records override it.</summary>
        public virtual void TrackAd(AdRequestStats stats)
        {
        }
    }
}
