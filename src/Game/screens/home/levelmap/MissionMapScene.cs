using System;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;
using static Ostrel.Localization.StaticImport;
using AlertButton = Ostrel.Shell.AlertButton;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The level map: every configured chapter in one list, revealed with its level cells when the player owns it (in
    /// the visible mode, always), else as a locked cell with its two conditions and its unlock button; a "coming soon"
    /// cell ends the list and the race promotion may follow the first chapter. A tap on an open level starts it, on a
    /// locked one shows a toast. A chapter unlocks for free once its conditions are met, else it is bought at its price;
    /// one unlock or purchase runs at a time.
    /// </summary>
    public sealed partial class MissionMapScene : SingleViewScene<LM_View, ILevelMap>
    {
        private const string ComingSoonKey = "comingsoon";

        private readonly IAccount m_account;
        private readonly LevelsRepo m_levelsRepo;
        private readonly IAnalytics m_analytics;
        private readonly Tutorial m_tutorial;
        private readonly TutorialChapterLogic m_tutorialChapterLogic;
        private readonly AppSettings _appSettings;
        private readonly PriceHelper m_priceHelper;
        private bool m_unlockRunning;

        public MissionMapScene()
        {
            m_account = Locator.Resolve<IAccount>();
            m_levelsRepo = Locator.Resolve<LevelsRepo>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_tutorial = Locator.Resolve<Tutorial>();
            m_tutorialChapterLogic = Locator.Resolve<TutorialChapterLogic>();
            _appSettings = Locator.Resolve<AppSettings>();
            m_priceHelper = new PriceHelper();
            SetHeader(HeaderState.Hidden with { back = true, gold = true, ticket = true, energy = true, footer = true });
            CreateView(Defines.UI.LevelsMap, CreateLevelsMapModel()).Then(InitialScroll);
        }

        public override string analyticsName => "MapLevelsScreen";

        private MissionMapUnlockMode mode => _appSettings.missionMapUnlockMode;

        /// <summary>The map has nothing to load.</summary>
        public Future Load(ProgressHandler progress) => Future.Value();

        /// <summary>
        /// The router tells the footer "no page" before the map has the focus; a footer hidden then (a level before the
        /// map) ignores it and would keep its marker. Once the map's header has shown the footer, it is told again.
        /// </summary>
        public override void ApplySceneEvent(SceneEvent sceneEvent)
        {
            bool focused = sceneState == SceneState.Focused;
            base.ApplySceneEvent(sceneEvent);
            if (!focused && sceneState == SceneState.Focused) context.MainMenuScroll(null);
        }

        /// <summary>Back opens the home page, only while the map has the focus.</summary>
        protected override void OnBack()
        {
            if (sceneState == SceneState.Focused) router.OpenHome();
        }

        /// <summary>Starts the level with its number over the whole map.</summary>
        public void LoadLevelInfo(int levelNum, LevelDef levelDef) => router.OpenPlayground(new SingleGameBundle(levelDef, levelNum));

        /// <summary>"{minutes}:{seconds:00}"; a negative time reads as "0:00".</summary>
        public static string StringifySeconds(int seconds)
        {
            if (seconds < 0) seconds = 0;
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);
        }

        /// <summary>
        /// The unlock button of a locked chapter: free when its conditions are met, else the purchase. While one runs,
        /// a tap does nothing; its error (other than a cancel) goes on to the application's error policy.
        /// </summary>
        private void OnUnlockClick(ChapterDef chapterDef, IAtom<bool> freeUnlock)
        {
            if (m_unlockRunning) return;
            m_unlockRunning = true;
            m_analytics.FirstInteraction("roulette_unlock");
            Future.Sync(() => freeUnlock.value ? OpenChapter(chapterDef) : BuyChapter(chapterDef))
                .CatchAsync<Exception>(error =>
                {
                    m_unlockRunning = false;
                    return Future.Error(error);
                })
                .Then(() => m_unlockRunning = false);
        }

        /// <summary>
        /// The free unlock: the alert, then on its positive button the chapter and its first level, the report, and the
        /// scroll to the new chapter 0.2 s later. A declined alert ends quietly.
        /// </summary>
        public Future OpenChapter(ChapterDef chapterDef)
        {
            ArgumentNullException.ThrowIfNull(chapterDef);
            var prevName = PrevChapterName(chapterDef);
            return router.Alert(L("LEVELSMAP_CHAPTER_UNLOCK_POPUP_TITLE"), L("LEVELSMAP_CHAPTER_UNLOCK_POPUP_DESC", "prev_chapter", prevName), true,
                    L("LEVELSMAP_CHAPTER_UNLOCK_POPUP_OK"), null, AlertMode.Default)
                .Then(answer =>
                {
                    if (answer != AlertButton.Positive) throw new OperationCanceledException("The chapter unlock was declined");
                    m_account.AddChapter(chapterDef.key);
                    if (chapterDef.levels.Length > 0) m_account.AddLevel(chapterDef.levels[0].key);
                    m_analytics.OpenChapter(chapterDef.key);
                })
                .Then(ScrollAfterUnlock)
                .Catch<OperationCanceledException>(_ => { });
        }

        /// <summary>
        /// The purchase: the alert on the next tick, then the price through the purchase command (its own confirmation
        /// and balance check). Only a complete purchase opens the chapter, with every level of the previous chapter and
        /// its own first level, and is reported; an advertisement price not yet fully watched buys nothing. Then the
        /// scroll 0.2 s later. A declined alert or confirmation ends quietly; a short balance goes on to the policy.
        /// </summary>
        public Future BuyChapter(ChapterDef chapterDef)
        {
            ArgumentNullException.ThrowIfNull(chapterDef);
            var prev = m_levelsRepo.GetPrevChapter(chapterDef);
            var title = L("LEVELSMAP_CHAPTER_BUY_POPUP_TITLE");
            var message = L("LEVELSMAP_CHAPTER_BUY_POPUP_DESC", "chapter", L(chapterDef.name), "prev_chapter", PrevChapterName(chapterDef));
            var positive = L("LEVELSMAP_CHAPTER_BUY_POPUP_OK", "price", m_priceHelper.GetLocalizedPrice(chapterDef.key, chapterDef.price));
            var negative = L("LEVELSMAP_CHAPTER_BUY_POPUP_NO");
            return Future.Run(() => router.Alert(title, message, true, positive, negative, AlertMode.Default))
                .Then(answer => answer == AlertButton.Positive
                    ? context.ExecuteCommand(new BuyItemCommand(chapterDef.key, chapterDef.price, Array.Empty<AwardDef>()))
                    : Future.Error<BuyItemCommandResult>(new OperationCanceledException("The chapter purchase was declined")))
                .Then(result =>
                {
                    if (result != BuyItemCommandResult.Full) return;
                    if (prev is not null)
                        foreach (var level in prev.levels) m_account.AddLevel(level.key);
                    if (chapterDef.levels.Length > 0) m_account.AddLevel(chapterDef.levels[0].key);
                    m_account.AddChapter(chapterDef.key);
                    m_analytics.BuyChapter(chapterDef.key);
                })
                .Then(ScrollAfterUnlock)
                .Catch<OperationCanceledException>(_ => { });
        }

        /// <summary>The localized name of the chapter before; none for the first chapter.</summary>
        private string PrevChapterName(ChapterDef chapterDef) => m_levelsRepo.GetPrevChapter(chapterDef) is { } prev ? L(prev.name) : "";

        /// <summary>0.2 s for the list to show the change, then the scroll to the last owned chapter from where the list stands.</summary>
        private Future ScrollAfterUnlock()
            => Future.Delayed(0.2f).Then(() => dropped ? Future.Value() : view.chaptersList.ScrollToLastLevel(true));

        /// <summary>
        /// Once the show has ended: nothing while an open race promotion shows; to the end in the manual mode when a
        /// free unlock waits (its button is there); else to the last owned chapter.
        /// </summary>
        private void InitialScroll()
        {
            if (dropped) return;
            var list = view.chaptersList;
            var items = view.model!.chapters.items;
            LMLockedChapter? ready = null;
            foreach (var item in items)
            {
                if (item is LMPvpPromo { unlocked: true }) return;
                if (ready is null && item is LMLockedChapter locked && locked.completeLevels.unlocked.value && locked.collectStars.unlocked.value)
                    ready = locked;
            }
            if (ready is not null && mode == MissionMapUnlockMode.HidedWithManualUnlock) list.ScrollToEnd(false);
            else list.ScrollToLastLevel(false);
        }
    }
}
