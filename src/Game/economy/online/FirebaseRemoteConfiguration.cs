using Stage;

namespace Ostrel.Economy
{
    /// <summary>
    /// The switches that the hosted remote configuration can change after release. Until the service is built they keep
    /// their built-in defaults, as the real component does until its service is ready.
    /// </summary>
    [Placeholder]
    public class FirebaseRemoteConfiguration : Script
    {
        public static bool IsSocialLoginEnabled => false;

        public static bool IsBannerEnabled => false;

        /// <summary>Seconds before a level may be skipped by advertisement again.</summary>
        public static int SkipAdsDelay => 600;
    }
}
