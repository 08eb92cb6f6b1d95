using System;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Stage;

namespace Ostrel.Shell
{
    using Audio = Ostrel.Audio.Audio;
    using AudioEvent = Ostrel.Audio.AudioEvent;

    // The start-up chain: one step per dispatcher tick, each attached to the future of the one before.
    public partial class App
    {
        /// <summary>
        /// Builds the start-up chain and returns at once. Each step is attached with <c>Then</c> to the step before, and
        /// a continuation on a finished future runs on the next tick, so no step runs inside the constructor and each
        /// starts on a later tick than the one before. A failing step skips the rest; the chain's one continuation hands
        /// the failure to the error policy as a start-up failure.
        /// </summary>
        private void Setup()
        {
            Future.Value()
                .Then(() => LogStartupStep("init_audio"))
                .Then(() => SetProgress(10))
                .Then(InitAudio)
                .Then(() => Audio.GetPlayer(Defines.Audio.MENU_THEME).Play())
                .Then(() => LogStartupStep("reg_core"))
                .Then(() => SetProgress(20))
                .Then(RegisterCore)
                .Then(() => LogStartupStep("init_ads_service"))
                .Then(() => LogStartupStep("setup_hockeyapp"))
                .Then(() => SetProgress(30))
                .Then(() => LogStartupStep("connect_services"))
                .Then(() => SetProgress(60))
                .Then(Future.Value)
                .Then(() => LogStartupStep("reg_logic"))
                .Then(() => SetProgress(70))
                .Then(RegisterLogic)
                .Then(TryDoInitialAuth)
                .Then(InitAds)
                .Then(() => LogStartupStep("reg_commands"))
                .Then(RegisterInterators)
                .Then(RegisterCommands)
                .Then(() => SetProgress(80))
                .Then(() => LogStartupStep("construct_app"))
                .Then(ConstructApp)
                .Catch(OnStartupFailed);
        }

        private void OnStartupFailed(Exception error) => HandleError(error, ErrorSource.Startup);

        /// <summary>On the next tick: every audio event of the name table, handed to the audio service.</summary>
        private Future InitAudio() => Future.Run(() =>
        {
            var paths = Defines.Audio.PATHES;
            var events = new AudioEvent?[paths.Count];
            for (int i = 0; i < events.Length; i++) events[i] = Resources.Load<AudioEvent>(paths[i]);
            Audio.Init(events);
        });

        /// <summary>Every processed advertisement request's statistics go to analytics.</summary>
        internal Future InitAds()
        {
            Advertisement.AdRequestProcessed += m_analytics.TrackAd;
            return Future.Value();
        }

        /// <summary>The interactors the pages share, registered before any page is built.</summary>
        internal virtual void RegisterInterators() => Locator.Register(new SetsInteractor());
    }
}
