using Stage;

namespace Ostrel.Shell
{
    /// <summary>
    /// The level thresholds of the build ("system/GameSettings"): race entry, advertisements and the starter-pack
    /// promotion; every value is 0 unless the asset sets it.
    /// </summary>
    public sealed class GameSettings : DataAsset
    {
        /// <summary>A rule over level numbers: <see cref="first"/>, then every <see cref="thenEach"/> levels from it.</summary>
        public sealed class RepeatedInt
        {
            public int first;
            public int thenEach;

            /// <summary>
            /// With <see cref="thenEach"/> 0 only <see cref="first"/> fits; otherwise every value whose distance from
            /// <see cref="first"/> is a multiple of <see cref="thenEach"/>, those below <see cref="first"/> included.
            /// </summary>
            public bool FitsCondition(int value)
            {
                if (thenEach == 0) return value == first;
                // In 64 bits, so the distance between two extreme ints cannot wrap.
                return ((long)value - first) % thenEach == 0;
            }
        }

        [Serialize] private int pvpLevelsRequired = 0;
        [Serialize] private int bannerLevelsRequired = 0;
        [Serialize] private int gameInterstitialLevelsRequired = 0;
        [Serialize] private int gameDoubleRewardedLevelsRequired = 0;
        [Serialize] private RepeatedInt starterpackPromo = new();

        /// <summary>Unlocked levels needed before races open.</summary>
        public int PvpLevelsRequired => pvpLevelsRequired;

        /// <summary>The banner shows only with more unlocked levels than this.</summary>
        public int BannerLevelsRequired => bannerLevelsRequired;

        /// <summary>A finished level numbered below this shows no interstitial advertisement.</summary>
        public int GameInterstitialLevelsRequired => gameInterstitialLevelsRequired;

        /// <summary>A finished level numbered below this offers no doubled reward.</summary>
        public int GameDoubleRewardedLevelsRequired => gameDoubleRewardedLevelsRequired;

        /// <summary>After which level numbers the result screen shows the starter-pack promotion.</summary>
        public RepeatedInt StarterpackPromo => starterpackPromo ??= new RepeatedInt();
    }

    /// <summary>Two switches, one for the game and one for the menu; both off by default.</summary>
    public sealed class GameGUISettingsBool
    {
        public bool enableGame;
        public bool enableMenu;
    }
}
