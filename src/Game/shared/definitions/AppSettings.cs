using System;
using Ostrel.Arch.Scene;
using Stage;
using DropSystemAsset = Ostrel.DropSystem.DropSystem;

namespace Ostrel.Shell
{
    /// <summary>
    /// The build's settings that are no configuration file ("system/AppSettings"): addresses, cipher keys, the progress
    /// file's name, links, the level map's unlock mode, the drop tables and the sprite atlases. Links may name
    /// "&lt;APPNAME&gt;" and "&lt;IDENTIFIER&gt;", which the getters fill in.
    /// </summary>
    public sealed class AppSettings : DataAsset
    {
        public const string AppNamePlaceholder = "<APPNAME>";
        public const string IdentifierPlaceholder = "<IDENTIFIER>";

        /// <summary>A text per platform: the <see cref="ios"/> entry on iPhones, the <see cref="android"/> entry everywhere else.</summary>
        public sealed class PlatformDependentString
        {
            public string android = "";
            public string ios = "";

            public string value => AppInfo.Platform == PlatformKind.IPhone ? ios ?? "" : android ?? "";

            public override string ToString() => value;
        }

        [Serialize] private SpriteAtlas[] m_resourceAtlases = Array.Empty<SpriteAtlas>();
        [Serialize] private DropSystemAsset? m_dropSystem = null;
        [Serialize] private string m_serverApiUrl = "";
        [Serialize] private string m_serverCryptKey = "";
        [Serialize] private string m_progressCryptKey = "";
        [Serialize] private string m_progressPath = "UserLocalData.dat";
        [Serialize] private string m_assetBundlesPath = "";
        [Serialize] private string m_applicationName = "";
        [Serialize] private int m_applicationBuild = 0;
        [Serialize] private string m_serverVersionUrl = "";
        [Serialize] private string m_dataCryptKey = "";
        [Serialize] private MissionMapUnlockMode m_missionMapUnlockMode = MissionMapUnlockMode.VisibleWithAutoUnlock;
        [Serialize] private bool m_missionMapPvpPromo = false;
        [Serialize] private PlatformDependentString m_storeUrl = new();
        [Serialize] private string m_vkCommunityUrl = "";
        [Serialize] private string m_fbCommunityUrl = "";
        [Serialize] private string m_discordCommunityUrl = "";
        [Serialize] private string m_supportUrl = "";
        [Serialize] private PlatformDependentString m_hockeyAppID = new();
        [Serialize] private PlatformDependentString m_adsAppId = new();

        // Read from its resource on first use; while the resource is absent every use looks again.
        private CloudBuildManifest? m_cloudManifest;

        /// <summary>The atlases the screens find their sprites in, earlier first.</summary>
        public SpriteAtlas[] resourceAtlases => m_resourceAtlases ?? Array.Empty<SpriteAtlas>();

        /// <summary>The drop tables' asset; none until the build sets one.</summary>
        public DropSystemAsset? dropSystem => m_dropSystem;

        public string serverApiUrl => m_serverApiUrl ?? "";

        public string serverCryptKey => m_serverCryptKey ?? "";

        public string progressCryptKey => m_progressCryptKey ?? "";

        /// <summary>The progress file's name in the persistent data folder.</summary>
        public string progressPath => m_progressPath ?? "";

        public string assetBundlesPath => Replace(m_assetBundlesPath);

        /// <summary>The build manifest's target name when a manifest exists, else the settings' own name.</summary>
        public string applicationName => cloudManifest?.cloudBuildTargetName ?? m_applicationName ?? "";

        /// <summary>The build manifest's build number when a manifest exists, else the settings' own number.</summary>
        public int applicationBuild => cloudManifest?.buildNumber ?? m_applicationBuild;

        public string serverVersionUrl => Replace(m_serverVersionUrl);

        public string dataCryptKey => m_dataCryptKey ?? "";

        public MissionMapUnlockMode missionMapUnlockMode => m_missionMapUnlockMode;

        public bool missionMapPvpPromo => m_missionMapPvpPromo;

        /// <summary>The application's store page for this platform.</summary>
        public string storeUrl => Replace(m_storeUrl?.value);

        /// <summary>Where the player updates the application: the store page.</summary>
        public string updateLink => storeUrl;

        public string vkCommunityUrl => m_vkCommunityUrl ?? "";

        public string fbCommunityUrl => m_fbCommunityUrl ?? "";

        public string discordCommunityUrl => m_discordCommunityUrl ?? "";

        public string supportUrl => m_supportUrl ?? "";

        public string hockeyAppID => m_hockeyAppID?.value ?? "";

        /// <summary>The app id of the engine's own advertisement service; kept with the settings, read by nothing.</summary>
        public string adsAppId => m_adsAppId?.value ?? "";

        /// <summary>The build manifest ("BuildManifest", a JSON text at the content root), or null when the build wrote none.</summary>
        public CloudBuildManifest? cloudManifest
        {
            get
            {
                if (m_cloudManifest is null && Resources.Load<TextAsset>(Defines.System.EngineCloudBuildManifest) is { } text)
                    m_cloudManifest = CloudBuildManifest.FromJson(text.Text);
                return m_cloudManifest;
            }
        }

        private string Replace(string? text)
        {
            if (string.IsNullOrEmpty(text)) return "";
            return text.Replace(AppNamePlaceholder, applicationName, StringComparison.Ordinal)
                .Replace(IdentifierPlaceholder, AppInfo.Identifier, StringComparison.Ordinal);
        }
    }
}
