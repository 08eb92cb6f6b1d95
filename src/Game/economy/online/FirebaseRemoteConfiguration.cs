using System;
using System.Collections.Generic;
using Ostrel.Async;
using Stage;
using Stage.Online;

namespace Ostrel.Economy
{
    /// <summary>
    /// The switches that the hosted remote configuration can change after release. The component sets the service up
    /// once, when it starts; until then, and whenever the set-up fails, every switch answers its built-in default. The
    /// switches read <see cref="Version"/>, so computations and renders that read one run again as the values arrive.
    /// </summary>
    public class FirebaseRemoteConfiguration : Script
    {
        public const string FacebookLoginEnabled = "facebooklogin_enabled";
        public const bool FacebookLoginEnabledDefault = false;
        public const string BannerEnabled = "baner_enabled";
        public const bool BannerEnabledDefault = false;
        public const string LevelSkipByAdsDelay = "level_ads_skip_delay";
        public const long LevelSkipByAdsDelayDefault = 600;

        private static bool s_started;
        private static FirebaseRemoteConfiguration? s_instance;

        /// <summary>The set-up steps done: 0 (built-in defaults), 1 (the service's defaults), 2 (fetched values active). Main loop only.</summary>
        public static IMutableAtom<int> Version { get; private set; } = Atom.Value(0);

        public static bool IsSocialLoginEnabled => GetBoolRemoteValue(FacebookLoginEnabled, FacebookLoginEnabledDefault);

        public static bool IsBannerEnabled => GetBoolRemoteValue(BannerEnabled, BannerEnabledDefault);

        /// <summary>Seconds before a level may be skipped by advertisement again.</summary>
        public static int SkipAdsDelay => (int)Math.Clamp(GetLongRemoteValue(LevelSkipByAdsDelay, LevelSkipByAdsDelayDefault), int.MinValue, int.MaxValue);

        internal static bool GetBoolRemoteValue(string key, bool defaultValue)
            => Version.value == 0 ? defaultValue : RemoteSettings.GetValue(key).BooleanValue;

        internal static long GetLongRemoteValue(string key, long defaultValue)
            => Version.value == 0 ? defaultValue : RemoteSettings.GetValue(key).LongValue;

        internal static RemoteValue GetRemoteValue(string key)
        {
            _ = Version.value;
            return RemoteSettings.GetValue(key);
        }

        /// <summary>Places the component once, kept across scenes, unless the first scene brought one.</summary>
        [StartupHook(StartupPhase.AfterFirstScene)]
        internal static void Place()
        {
            if (s_instance is not null) return;
            var holder = new SceneObject(nameof(FirebaseRemoteConfiguration));
            holder.AddComponent<FirebaseRemoteConfiguration>();
        }

        protected override void OnCreated()
        {
            s_instance ??= this;
            SceneObject.KeepAcrossScenes();
        }

        protected override void OnStart()
        {
            if (s_started) return;
            s_started = true;
            SetUp();
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(s_instance, this)) s_instance = null;
        }

        /// <summary>The set-up, each step after a wait on the main loop; an error ends it where it happened.</summary>
        internal static void SetUp() => FirebaseWrapper.CheckAndFixDependencies().ContinueOnMainThread(check =>
        {
            if (!check.IsCompletedSuccessfully)
            {
                Stage.Online.OfflineNotice.LogFailure(check.IsCanceled ? new OperationCanceledException() : TaskMainThread.ErrorOf(check));
                return;
            }
            if (TaskMainThread.ResultOf(check) != DependencyStatus.Available)
            {
                StageLog.Error(string.Format("Firebase RemoteConfig not initialized: status={0}", TaskMainThread.ResultOf(check)));
                return;
            }
            try
            {
                RemoteSettings.SetDefaults(new Dictionary<string, object>
                {
                    [BannerEnabled] = BannerEnabledDefault,
                    [FacebookLoginEnabled] = FacebookLoginEnabledDefault,
                    [LevelSkipByAdsDelay] = LevelSkipByAdsDelayDefault,
                });
                Version.value++;
                RemoteSettings.FetchAsync().ContinueOnMainThread(fetch =>
                {
                    if (!fetch.IsCompletedSuccessfully)
                    {
                        Stage.Online.OfflineNotice.LogFailure(fetch.IsCanceled ? new OperationCanceledException() : TaskMainThread.ErrorOf(fetch), "the remote configuration");
                        return;
                    }
                    RemoteSettings.ActivateFetched();
                    Version.value++;
                });
            }
            catch (Exception e)
            {
                Stage.Online.OfflineNotice.LogFailure(e);
            }
        });

        static FirebaseRemoteConfiguration() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_started = false;
            s_instance = null;
            Version = Atom.Value(0);
        }
    }
}
