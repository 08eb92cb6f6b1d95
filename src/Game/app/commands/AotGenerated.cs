using System;
using Ostrel.Arch.View;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>
    /// Fills the prebuilt attribute registries once, when the application has loaded and before its first scene. Each
    /// registry is marked just before its first row, and marked even without rows, so asking it answers the shared empty
    /// array instead of failing. A row comes with the class it names: a handler with its handler class, a view record
    /// with its list-item model.
    /// </summary>
    public static class AotGenerated
    {
        private static bool s_registered;

        // First of the start-up hooks: any other may read the registries.
        [StartupHook(StartupPhase.BeforeFirstScene, Order = int.MinValue)]
        public static void Register()
        {
            // The registries live for the process; a second start-up in it (another world) finds them filled.
            if (s_registered) return;
            s_registered = true;
            GetCustomAttributesHack<CommandHandlerAttribute>.MarkGenerated();
            Handler(typeof(BuyItemCommandHandler), typeof(BuyItemCommand));
            Handler(typeof(GrabWeekBonusCommandHandler), typeof(GrabWeekBonusCommand));
            GetCustomAttributesHack<AttachViewAttribute>.MarkGenerated();
            View(typeof(LeagueModel), Defines.UI.League);
            View(typeof(LeaderboardTableEntryModel), Defines.UI.LeaderboardTable_Entry);
            View(typeof(LeaderboardTableModel), Defines.UI.LeaderboardTable);
            View(typeof(StoreStarterpackModel), Defines.UI.Store_Starterpack);
            View(typeof(StoreNoAdsModel), Defines.UI.Store_NoAds);
            View(typeof(StoreGodAdsToggleModel), Defines.UI.Store_DEVActionButton);
            View(typeof(StoreGodStarterpackRenewModel), Defines.UI.Store_DEVActionButton);
            View(typeof(StoreGodBonusRenewModel), Defines.UI.Store_DEVActionButton);
            View(typeof(StoreBonusModel), Defines.UI.Store_Bonus);
            View(typeof(LeaderboardModel), Defines.UI.Leaderboard);
            View(typeof(LeaderboardDivNormalHeaderModel), Defines.UI.Leaderboard_DivNormalHeader);
            View(typeof(LeaderboardDivWinHeaderModel), Defines.UI.Leaderboard_DivWinHeader);
            View(typeof(LeaderboardDivLoseHeaderModel), Defines.UI.Leaderboard_DivLoseHeader);
            View(typeof(LeaderboarGlobalHeaderModel), Defines.UI.Leaderboard_GlobalHeader);
            View(typeof(LeaderboardDivPanelModel), Defines.UI.Leaderboard_DivPanel);
            GetCustomAttributesHack<AttachViewResolverAttribute>.MarkGenerated();
            Resolver(typeof(StorePurchaseModel), typeof(StorePurchaseModel.StorePurchaseModelViewResolver));
            Resolver(typeof(LeaderboardEntryModel), typeof(LeaderboardEntryViewResolver));
            Resolver(typeof(LeaderboardLocalEntryModel), typeof(LeaderboardEntryViewResolver));
        }

        private static void Handler(Type handler, Type command)
            => GetCustomAttributesHack<CommandHandlerAttribute>.Register(handler, new[] { new CommandHandlerAttribute(command) });

        private static void View(Type model, string template)
            => GetCustomAttributesHack<AttachViewAttribute>.Register(model, new[] { new AttachViewAttribute(template) });

        private static void Resolver(Type model, Type resolver)
            => GetCustomAttributesHack<AttachViewResolverAttribute>.Register(model, new[] { new AttachViewResolverAttribute(resolver) });

        static AotGenerated() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_registered = false;
    }
}
