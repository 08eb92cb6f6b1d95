using System.Collections.Generic;
using Ostrel.Economy;
using Ostrel.Localization;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using QuestLine = Ostrel.Economy.Quests;

namespace Game.Tests.Screens.Home
{
    /// <summary>
    /// The quest, rate-us, authors and settings screens over a root screen: the home services, the shipped links, a quest
    /// line a test chooses (none by default, of five quests), and these screens built for real by the router.
    /// </summary>
    public abstract class HomePopupTest : HomeScreenTest
    {
        private static readonly QuestsDef s_questsDef = new(RawNodeUtils.FromJSON("{\"skip_gold\": 50}"));

        protected HomePopupTest()
        {
            Locator.Register(Resources.Load<AppSettings>("system/AppSettings")!);
            UseQuest(null);
            foreach (var type in new[] { typeof(QuestCompletedScene), typeof(QuestNextScene), typeof(RateUsScene), typeof(AuthorsScene), typeof(SettingsScene) })
                Seam.Real.Add(type);
            ShowChrome();
            ScreenBelow();
            Content.Find("Below")!.SetAsFirstSibling();
            // The screen the popups open over: the root of the stack, which never routes back.
            Router.Push(() => new App.RouterTest.Rec(new List<string>(), "below"));
        }

        /// <summary>
        /// A real quest line over the progress file: one quest, "collect" (gold), at <paramref name="value"/> of
        /// <paramref name="target"/>; the quest command can complete or skip it.
        /// </summary>
        protected void UseQuestSystem(int value, int target)
        {
            if (Locator.TryResolve<QuestLine>() is not null) Locator.Unregister<QuestLine>();
            var system = new QuestSystem(new QuestSystemSettings(QuestSettings.Property("collect", QuestDefines.Properties.Gold, target)), Storage);
            Locator.Register(system);
            Locator.Register(new QuestLine(s_questsDef));
            system.GetQuest("collect")!.Update(value);
        }

        /// <summary>The quest line: the current quest at <paramref name="value"/> of <paramref name="target"/>, second of five; none without a text.</summary>
        protected void UseQuest(string? text, int value = 0, int target = 0)
        {
            if (Locator.TryResolve<QuestLine>() is not null) Locator.Unregister<QuestLine>();
            var line = text is null
                ? new QuestLine(s_questsDef, totalQuestsNum: 5)
                : new QuestLine(s_questsDef, 5, new Quest(new QuestSettings(new LocalizationEntry(text, "num", "100"))), 2, value, target);
            Locator.Register(line);
        }
    }
}
