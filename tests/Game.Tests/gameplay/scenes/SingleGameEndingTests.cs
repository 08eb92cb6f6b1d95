/*
 * Plays fixture levels through the router to their end, by the door, by a death or by leaving, and
 * checks the stored record, unlocks, reports, ads and the screen that follows. The level and the
 * alert box are real, while the other screens are stood in for by a recorder that keeps their
 * names and arguments. A test usually sets up the account, starts a level with Play, ends it with
 * Finish or Kill, then lets frames or seconds pass, since the revival, lose and result steps come
 * after a delay.
 */
using System;
using System.Linq;
using Game.Tests.App;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Xunit;
using PauseMask = Ostrel.Gameplay.GameControl.PauseMask;

namespace Game.Tests.Gameplay.LevelScenes
{
    /// <summary>How a run ends, through the router with the screens after the level recorded (the level scene is real).</summary>
    public class SingleGameEndingTests : SingleGameSceneTest
    {
        /// <summary>Chapter "ch1": "1-1", "1-2" (30 / 60 s); chapter "ch2": "2-1" (22 / 150 s). All play the fixture level.</summary>
        private const string EndingLevels = @"{'chapters': [
            {'key': 'ch1', 'levels': [
                {'key': '1-1', 'scene': 'tests/Fixture', 'star_times': [30, 60], 'star_awards': [30, 20, 10]},
                {'key': '1-2', 'scene': 'tests/Fixture', 'star_times': [30, 60], 'star_awards': [30, 20, 10]}]},
            {'key': 'ch2', 'levels': [
                {'key': '2-1', 'scene': 'tests/Fixture', 'star_times': [22, 150], 'star_awards': [30, 20, 10]}]}]}";

        /// <summary>
        /// Its call list and arguments tell the tests which screens were asked for and with what,
        /// without building them.
        /// </summary>
        private readonly RecordingScreens m_screens;

        public SingleGameEndingTests()
            : base(levels: EndingLevels)
        {
            m_screens = new RecordingScreens(Events);
            // The level must be real to be played, and the alert box because a test presses its
            // confirm button. Other screens become stands.
            m_screens.Real.Add(typeof(SingleGameScene));
            m_screens.Real.Add(typeof(AlertBoxScene));
            // Set before a test calls Play, so that the screens routed to from then on come from
            // the recorder.
            Router.screens = m_screens;
            ChosenBefore();
        }

        /// <summary>
        /// Call it before Play. The mode is written by name into the settings' field through JSON,
        /// and the new settings then replace the registered ones; the old entry is removed first.
        /// </summary>
        private void UnlockMode(MissionMapUnlockMode mode)
        {
            var settings = new AppSettings();
            DataFormat.FromJsonOverwrite("{\"m_missionMapUnlockMode\": \"" + mode + "\"}", settings, strict: false);
            Locator.Unregister<AppSettings>();
            Locator.Register(settings);
        }

        /// <summary>Reaches the door at <paramref name="seconds"/> of level time.</summary>
        private static void Finish(SingleGameScene scene, float seconds)
        {
            // The time is set before the door opens, because opening it ends the run and the stars
            // and the record are taken from the time at that moment.
            scene.game!.SetTimeForTests(seconds);
            scene.game.OpenDoor(scene.game.Character!);
        }

        /// <summary>
        /// Null until the result screen has been asked for, so a test can poll it or assert that
        /// the screen has not come.
        /// </summary>
        private GameResultBundle? Result() => m_screens.Arguments.TryGetValue("GameResultScene", out var bundle) ? (GameResultBundle?)bundle : null;

        /// <summary>
        /// The name must match the recorded text in full, including any part in brackets, as in
        /// "MainScrollScene(Home)".
        /// </summary>
        private int Made(string screen) => m_screens.Calls.Count(c => c == "make " + screen);

        /// <summary>
        /// Needs a level that holds a StartPoint, whose transform is passed to the kill, and a
        /// character already in the run. Inactive children are searched too.
        /// </summary>
        private void Kill(SingleGameScene scene)
        {
            var start = World.FindFirst<StartPoint>()!;
            scene.game!.Character!.GetComponentInChildren<CharacterDeath>(includeInactive: true)!.Kill(start.Transform);
        }

        /// <summary>
        /// The lose view exists before it is shown, so its active flag is read and not whether it
        /// is null.
        /// </summary>
        private static bool LoseShown(SingleGameScene scene) => scene.loseView!.SceneObject.ActiveSelf;

        [Theory]
        [InlineData(29.99f, 3)]
        [InlineData(30f, 2)]
        [InlineData(59.9f, 2)]
        [InlineData(60f, 1)]
        public void TheLevelTimeEarnsStars(float seconds, int stars)
        {
            // With star times of 30 and 60, a time below 30 earns three stars, from 30 to below 60
            // two, and from 60 on one. The limits themselves belong to the lower award.
            var scene = Play();
            scene.game!.SetTimeForTests(seconds);
            Assert.Equal(stars, scene.GetCurrentStarsCount());
        }

        [Theory]
        [InlineData("1-1", 2, 45, 45.5f, 2, 45, false, "LevelRecompleted")]
        [InlineData("2-1", 3, 20, 25f, 3, 20, false, "LevelRecompleted")]
        [InlineData("2-1", 3, 20, 19f, 3, 19, true, "LevelRecompleted")]
        [InlineData("2-1", 1, 100, 120f, 2, 100, true, "LevelRecompleted")]
        [InlineData("1-1", 0, -1, 12.3456f, 3, 12, true, "LevelCompleted")]
        public void TheRecordKeepsTheBestOfBoth(string level, int storedStars, int storedSeconds, float time, int stars, int seconds,
            bool newRecord, string report)
        {
            // A stored time of -1 marks the case with no earlier record, which must be reported as
            // a first completion.
            if (storedSeconds >= 0) Account.SaveDataForLevel(level, new LevelData(level, storedStars, storedSeconds));
            var rateUs = Locator.Resolve<Ostrel.Economy.RateUs>();
            // Read before the run, since the check is on the growth of this counter: one more for
            // a new record, no change otherwise.
            int askedBefore = Storage.GetInt("ru.cc", 0);
            var scene = Play(level);
            Finish(scene, time);

            var stored = Account.GetDataForLevel(level)!;
            // Stars and seconds are kept apart, each at its best. On "2-1", with limits of 22 and
            // 150, a record of 1 star and 100 s followed by 120 s gives 2 stars and still 100 s.
            // Seconds are cut to whole numbers, so 45.5 s does not differ from a stored 45.
            Assert.Equal((stars, seconds), (stored.Stars, stored.Seconds));
            Assert.Equal(newRecord ? askedBefore + 1 : askedBefore, Storage.GetInt("ru.cc", 0));
            // The score is sent in whole milliseconds even when the run is no record: 45.5 s
            // becomes 45500 and 12.3456 s becomes 12345.
            Assert.Equal(new[] { "single_time_" + level + " " + (int)(time * 1000f) }, Leaderboard.scores);
            // The filter matches both "Completed" and "Recompleted", so a run that sent the two
            // together would fail.
            Assert.Equal(new[] { report + "(" + level + ")" }, Reports.Where(r => r.StartsWith("Level", StringComparison.Ordinal) && r.Contains("ompleted")));
            // Only "1-1" has a level after it in its own chapter, so the next-level unlock is
            // checked there.
            if (level == "1-1") Assert.True(Account.HasLevel("1-2"));
            Assert.NotNull(rateUs);
        }

        [Fact]
        public void TheResultViewIsMadeWhileTheLevelLoads()
        {
            Play();
            // The door then takes this spare: reaching it builds nothing.
            Assert.Equal(1, Ostrel.Arch.Scene.UIViews.SpareCount(Defines.UI.GameResult));
        }

        [Theory]
        [InlineData(false, true, false)]
        [InlineData(true, false, false)]
        public void TheSuppressionFlagsHoldOnlyForAFirstFinish(bool finishedBefore, bool noDouble, bool noInterstitial)
        {
            // A record from before makes this a repeated finish, for which neither flag may be
            // set.
            if (finishedBefore) Account.SaveDataForLevel("1-1", new LevelData("1-1", 3, 20));
            var scene = Play("1-1", 1);
            Finish(scene, 40f);
            Assert.True(FramesUntil(() => Result() is not null));
            var result = Result()!;
            // At 40 s the run earns 2 stars. The bundle carries the stars of this run and not the
            // best, so after an earlier 3 it still holds 3 as old and 2 as new.
            Assert.Equal((1, finishedBefore ? 3 : 0, 2), (result.levelNum, result.oldStars, result.newStars));
            Assert.Equal((noDouble, noInterstitial), (result.forceNoGameDoubleAd, result.forceNoInterstialAd));
        }

        [Theory]
        [InlineData(MissionMapUnlockMode.VisibleWithAutoUnlock, "1-2", true)]
        [InlineData(MissionMapUnlockMode.HidedWithAutoUnlock, "1-2", true)]
        [InlineData(MissionMapUnlockMode.HidedWithManualUnlock, "1-2", false)]
        [InlineData(MissionMapUnlockMode.VisibleWithAutoUnlock, "2-1", false)]
        public void AChaptersLastLevelUnlocksTheNextChapterInAnAutomaticMode(MissionMapUnlockMode mode, string level, bool unlocks)
        {
            // The mode must be in place before the level is played. "1-2" ends chapter "ch1" and
            // so may open "ch2" with its first level, while "2-1" ends the last chapter and has
            // nothing to open.
            UnlockMode(mode);
            var scene = Play(level);
            Finish(scene, 50f);
            Assert.Equal(unlocks, Account.HasChapter("ch2"));
            Assert.Equal(unlocks, Account.HasLevel("2-1"));
            // The full list is compared, so a chapter added twice or in the wrong order fails as
            // well.
            Assert.Equal(new[] { "ch1" }.Concat(unlocks ? new[] { "ch2" } : Array.Empty<string>()), Account.chapters.value);
        }

        [Fact]
        public void AVipPlayerIsRevivedOnceARun()
        {
            // Set before the run starts. The status gives one revival without the lose screen.
            Account.SetVip(true);
            var scene = Play();
            Frames(20);
            Kill(scene);
            Assert.True(Paused(scene, PauseMask.Death));
            // The revival comes about two seconds after the death: at 1.9 s the run is still
            // paused, and at 2.1 s it goes on.
            Seconds(1.9f);
            Assert.True(Paused(scene, PauseMask.Death));
            Seconds(0.2f);
            Assert.False(Paused(scene, PauseMask.Death));
            Assert.False(LoseShown(scene));
            Assert.False(scene.game!.Character!.GetComponentInChildren<CharacterDeath>(includeInactive: true)!.IsDead);

            Frames(20);
            // The second death of the same run finds the revival spent, so after the same delay
            // the lose screen shows and the pause stays.
            Kill(scene);
            Seconds(2.1f);
            Assert.True(Paused(scene, PauseMask.Death));
            Assert.True(LoseShown(scene));
            // A death is reported each time, including the one that was followed by a revival.
            Assert.Equal(new[] { "LevelFail(1-1)", "LevelFail(1-1)" }, ReportsOf("LevelFail"));
        }

        [Fact]
        public void TheLoseScreensRelive()
        {
            var scene = Play();
            Frames(20);
            Kill(scene);
            Seconds(2.1f);
            Assert.True(LoseShown(scene));
            // No outcome is set for this placement yet, so the ad is asked for but not watched to
            // its end, and the lose screen must stay.
            scene.loseView!.model!.OnRelive();
            Frames(10);
            Assert.True(LoseShown(scene));
            Assert.Equal(new[] { Defines.AdPlacement.GameRelive }, AdsGiven.shown);

            // With the ad now counted as watched, the same call must bring the character back and
            // close the screen.
            Outcomes[Defines.AdPlacement.GameRelive] = AdOutcome.Watched;
            scene.loseView.model.OnRelive();
            Frames(20);
            Assert.False(LoseShown(scene));
            Assert.False(Paused(scene, PauseMask.Death));
            // Two requests were made but one report is expected, so the unwatched ad must not be
            // reported.
            Assert.Equal(new[] { "WatchGameReliveRewardedAd(1-1)" }, ReportsOf("WatchGameReliveRewardedAd"));
        }

        [Fact]
        public void QuittingWithNothingCollectedAsksNothing()
        {
            // Marks the interstitial as ready, so that quitting has an ad to show.
            AdsGiven.ready.Add(Ads.ACTIONS.INTERSTITIAL.GAME);
            var scene = Play();
            Frames(20);
            Kill(scene);
            Seconds(2.1f);
            scene.loseView!.model!.OnQuit();
            Assert.True(FramesUntil(() => Made("MainScrollScene(Home)") > 0));
            // Nothing was collected in this run, so there is nothing to lose and the player is not
            // asked to confirm.
            Assert.Equal(0, Made("AlertBoxScene"));
            Assert.Equal(new[] { Defines.AdPlacement.Interstitial }, AdsGiven.shown);
            Assert.Equal(new[] { "WatchInterstitialAd(lose_quit)" }, ReportsOf("WatchInterstitialAd"));
            Assert.Equal(1, Made("MainScrollScene(Home)"));
            Assert.True(scene.dropped);
        }

        [Fact]
        public void LeavingWithABackpackAsksFirst()
        {
            var scene = Play();
            // Two coins make the backpack non-empty, which is what brings up the question on
            // leaving.
            scene.game!.AddCoin(2, scene.game.Character!.Transform.Position);
            scene.PauseGame(true);
            scene.pauseView!.model!.onReplay!();
            Assert.True(FramesUntil(() => Router.activeScene is AlertBoxScene));
            // Going back from the alert counts as a refusal: the level must remain, still paused,
            // with no ad shown.
            Router.RouteBack(Router.activeScene);
            Frames(10);
            Assert.False(scene.dropped);
            Assert.True(Paused(scene, PauseMask.Gameplay));
            Assert.Empty(AdsGiven.shown);

            // The second attempt goes through exit and is confirmed with the positive button, so
            // the level is left.
            scene.pauseView.model.onExit!();
            Assert.True(FramesUntil(() => Router.activeScene is AlertBoxScene));
            ((AlertBoxScene)Router.activeScene).view.model!.positive!.OnClick();
            Frames(10);
            Assert.True(scene.dropped);
            // A single entry, although leaving was tried twice: the refused attempt must not be
            // reported.
            Assert.Equal(new[] { "LevelQuit(1-1)" }, ReportsOf("LevelQuit"));
            Assert.Contains("TrackScreenOpen(LoadPauseToMainScreen)", Reports);
            Assert.Equal(1, Made("MainScrollScene(Home)"));
        }

        [Fact]
        public void TheResultScreenOpensASecondAfterTheOnlyDoor()
        {
            var scene = Play();
            Finish(scene, 20f);
            Assert.Equal(new[] { "LevelCompleted(1-1)" }, ReportsOf("LevelCompleted"));
            // Stops just short of the one-second delay. The 0.2 s waited further on then carries
            // the run past it.
            Seconds(0.9f);
            Assert.Null(Result());

            // A second door and a death during the wait must both be ignored. The later checks
            // expect one result screen, one score, one completion and no failure.
            Finish(scene, 21f);
            scene.game!.OnDead();
            Seconds(0.2f);
            Assert.NotNull(Result());
            // Waits well past the delay, so that a second result screen started by the repeated
            // calls would have been made by now.
            Seconds(3f);
            Assert.Equal(1, Made("GameResultScene"));
            Assert.Single(Leaderboard.scores);
            Assert.Single(ReportsOf("LevelCompleted"));
            Assert.Empty(ReportsOf("LevelFail"));
            // IndexOf gives -1 for a missing report, so the comparison also fails if the win
            // screen was never tracked.
            int completed = Reports.IndexOf("LevelCompleted(1-1)");
            Assert.True(completed < Reports.IndexOf("TrackScreenOpen(WinSingleScreen)"));
        }

        [Theory]
        [InlineData("lose")]
        [InlineData("pause")]
        public void AReplayPlaysTheLevelAgain(string from)
        {
            // Kept so that the level after the replay can be shown to be a different scene.
            var first = Play();
            Frames(20);
            if (from == "lose")
            {
                Kill(first);
                Seconds(2.1f);
                // Replay from the lose screen needs the two-second delay to pass first, while the
                // pause screen is available at once.
                first.loseView!.model!.OnReplay();
            }
            else
            {
                first.PauseGame(true);
                first.pauseView!.model!.onReplay!();
            }

            // The first level's leave is heard after the second level has connected and joined: it must not end that.
            Assert.True(FramesUntil(() => first.dropped && Router.Entries().Any(e => e.scene is SingleGameScene { game.ready: true })));
            var second = Level();
            Assert.NotSame(first, second);
            Assert.NotNull(second.game!.Character);
            Frames(20);
            // The connection and the room must belong to the second level by now, so the first
            // one's leave has not closed them.
            Assert.True(RelayClient.IsConnected && RelayClient.InRoom);
            Assert.Empty(Log.OfKind(LogKind.Error));
            Assert.Empty(Log.OfKind(LogKind.Exception));
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void LeavingSoonAfterADeathOrTheDoorShowsNothingOverHome(bool door)
        {
            // With this status a death has a revival pending at about two seconds. The player
            // leaves after one, so the pending step outlives the visit to the level.
            Account.SetVip(true);
            var scene = Play();
            Frames(20);
            if (door) Finish(scene, 20f);
            else Kill(scene);
            // Both waits end before the delayed step: 0.5 s against one second for the result, and
            // 1 s against two for the revival.
            Seconds(door ? 0.5f : 1f);
            Router.OpenHome();
            Frames(10);
            Assert.True(scene.dropped);
            // Long enough for either delayed step to have run if leaving had not stopped it.
            Seconds(2.5f);
            Assert.Null(Result());
            Assert.Equal(1, Made("MainScrollScene(Home)"));
            Assert.IsType<RecordingScreens.Stand>(Router.activeScene);
            Assert.Empty(Log.OfKind(LogKind.Error));
            Assert.Empty(Log.OfKind(LogKind.Exception));
            // The character must still be dead, which shows that the pending revival did not run
            // after the player left.
            if (!door) Assert.True(World.FindFirst<GameControl>()!.Character!.GetComponentInChildren<CharacterDeath>(includeInactive: true)!.IsDead);
        }
    }
}
