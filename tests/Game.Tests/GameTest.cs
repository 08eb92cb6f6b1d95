using System;
using System.Collections.Generic;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Audio;
using Ostrel.Localization;
using Ostrel.Logging;
using Ostrel.Pools;
using Ostrel.Platform;
using Ostrel.Tweens;
using Stage;
using TamrelFramework;
using Tests.Shared;
using UniMossoModules.UniCore.Runtime.ObjectPool;

namespace Game.Tests
{
    /// <summary>
    /// Base of the game's tests: a fresh world, a temporary data folder and a log capture per test, with the game's
    /// process-wide state reset before and after. Subsystems with static state add their reset to
    /// <see cref="ResetStatics"/>.
    /// </summary>
    public abstract class GameTest : WorldTestBase
    {
        /// <summary>The resets of the game's process-wide state, run in order before and after every test.</summary>
        internal static readonly List<Action> ResetStatics = new()
        {
            TimerDispatcher.ResetForTests,
            Future.ResetForTests,
            AtomBase.ResetForTests,
            Locator.ResetForTests,
            Engine.ResetForTests,
            EngineLoopManager.ResetForTests,
            LogManager.ResetForTests,
            TweenPerformer.ResetForTests,
            ObjectPool.ResetForTests,
            ClassPool.ResetForTests,
            MessageBroker.ResetForTests,
            Ostrel.StandIn.ResetForTests,
            Ostrel.Ads.Advertisement.ResetForTests,
            ViewContext.ResetForTests,
            Localization.ResetForTests,
            Audio.ResetForTests,
            DefaultViewResolver.ResetForTests,
            ViewLoader.ResetForTests,
            SceneObjectPool.ResetForTests,
            ViewPools.ResetForTests,
            Ostrel.Shell.GetCustomAttributesHack.ResetForTests,
            Ostrel.Shell.AotGenerated.ResetForTests,
            Ostrel.DevTools.Terminal.ResetForTests,
            Ostrel.Platform.Diagnostics.Console.ResetForTests,
            Ostrel.Platform.Diagnostics.FPSCounter.ResetForTests,
            Ostrel.Gameplay.GameplayDebug.ResetForTests,
            Ostrel.Gameplay.CameraFollow.ResetForTests,
            Ostrel.Arch.Scene.UIViews.ResetForTests,
            Ostrel.UI.ClickExtension.ResetForTests,
            Ostrel.Races.PvpManager.ResetForTests,
            Ostrel.Races.PvPSyncObject.ResetForTests,
            Ostrel.Gameplay.CharacterView.ResetForTests,
            Ostrel.Gameplay.SceneComponentCollections.ResetForTests,
            Ostrel.Gameplay.BoostSpawner.ResetForTests,
            Ostrel.Economy.TaskMainThread.ResetForTests,
            Ostrel.Economy.FirebaseWrapper.ResetForTests,
            Ostrel.Economy.FirebaseRemoteConfiguration.ResetForTests,
            Ostrel.Economy.DummyFirebaseApi.ResetForTests,
            Ostrel.Shell.GameLoop.ResetForTests,
            Ostrel.Shell.App.ResetForTests,
            Ostrel.DevTools.DevStart.ResetForTests,
            Ostrel.DevTools.CustomABM.ResetForTests,
            Ostrel.Races.PvpGameSceneView.ResetForTests,
            Ostrel.Screens.Home.LeaderStandControl.ResetForTests,
        };

        /// <param name="collectUnobserved">
        /// Whether futures' unobserved errors go to <see cref="Unobserved"/> in place of the log.
        /// </param>
        protected GameTest(bool collectUnobserved = false)
            : base("game-tests")
        {
            if (collectUnobserved) Future.UnobservedError += Unobserved.Add;
        }

        /// <summary>The unobserved errors of futures, when the test collects them.</summary>
        protected readonly List<Exception> Unobserved = new();

        /// <summary>One frame of 0.02 s (one fixed step, one dispatcher pass).</summary>
        protected void Frame(float seconds = 0.02f) => World.Step(seconds);

        protected override void ResetExtraStatics()
        {
            foreach (var reset in ResetStatics) reset();
        }
    }
}
