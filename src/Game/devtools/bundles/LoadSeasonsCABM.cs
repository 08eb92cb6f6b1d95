using System;
using System.Collections.Generic;
using System.Globalization;
using Stage;
using Stage.Online;

namespace Ostrel.DevTools
{
    /// <summary>
    /// A developer's test screen for the season bundles: lists them with their cache state and downloads them one by one
    /// through <see cref="CustomABM"/>, showing the progress. Its scene is its own ("SeasonBundles").
    /// </summary>
    public sealed class LoadSeasonsCABM : Script
    {
        public const string RowFormat = "Bundle {0} - {1}";
        public const string CachedText = "Cached";
        public const string NeedDownloadText = "Need download";
        public const string CachePath = "Seasons";
        public const int FirstRetrySeconds = 5;
        public const int LaterRetrySeconds = 60;

        /// <summary>The season bundles, in order.</summary>
        public List<string> seasons = new();

        [NotSerialized] public List<ContentBundle> seasonsDownloaded = new();

        /// <summary>Base addresses by platform and build kind; a relative one is resolved against the online origin.</summary>
        public string IOSUrl_Debug = "//";
        public string IOSUrl = "//";
        public string AndroidUrl_Debug = string.Empty;
        public string AndroidUrl = string.Empty;

        public Image? progressBar;
        public TextLabel? progressPercent;
        public Button? nextSeason;

        /// <summary>Holds the list's rows; the first child of its parent is the row template.</summary>
        public Transform? cachedSeasonContainer;

        private bool m_addressUsable;

        protected override void OnStart()
        {
            // The cache is taken before the first listing, so that the list shows what an earlier run cached.
            var manager = CustomABM.Instance.SetСachePath(CachePath);
            RefreshList();
            manager.SetRetryInterval(FirstRetrySeconds)
                .OnError(message => StageLog.Log(message))
                .OnComplete(Completed)
                .OnUpdate(Progressed);
            nextSeason?.Clicked.AddListener(NextSeason);
            var address = Address();
            if (address is null) return;
            m_addressUsable = true;
            manager.SetBundlesUrl(address);
            if (seasons.Count > 0) manager.AddToDownloadQueue(seasons[0]);
        }

        /// <summary>Queues the next season to download, unless one is under way or all are downloaded.</summary>
        public void NextSeason()
        {
            var manager = CustomABM.Instance;
            if (!m_addressUsable || !manager.isDone) return;
            if (seasonsDownloaded.Count < seasons.Count) manager.AddToDownloadQueue(seasons[seasonsDownloaded.Count]);
        }

        /// <summary>
        /// The base address for this platform and build kind, absolute, or null with the reason given to the manager's
        /// error callback: the iPhone takes the iOS pair, every other platform the Android pair.
        /// </summary>
        private string? Address()
        {
            bool ios = AppInfo.Platform == PlatformKind.IPhone;
            var given = ios ? (AppInfo.IsDebugBuild ? IOSUrl_Debug : IOSUrl) : (AppInfo.IsDebugBuild ? AndroidUrl_Debug : AndroidUrl);
            var field = ios ? (AppInfo.IsDebugBuild ? nameof(IOSUrl_Debug) : nameof(IOSUrl)) : (AppInfo.IsDebugBuild ? nameof(AndroidUrl_Debug) : nameof(AndroidUrl));
            string? resolved = null;
            string why = "it is empty";
            if (!string.IsNullOrWhiteSpace(given))
            {
                try
                {
                    var origin = new Uri(OnlineBackend.Settings.Origin.TrimEnd('/') + "/", UriKind.Absolute);
                    if (Uri.TryCreate(origin, given, out var uri) && uri.Host.Length > 0)
                    {
                        resolved = uri.AbsoluteUri;
                        ContentBundles.NameOf(resolved + CustomABM.ManifestName);
                    }
                    else
                    {
                        resolved = null;
                        why = "it is not an address";
                    }
                }
                catch (Exception e) when (e is ArgumentException or UriFormatException or System.IO.InvalidDataException)
                {
                    resolved = null;
                    why = e.Message;
                }
            }
            if (resolved is not null) return resolved;
            CustomABM.Instance.RaiseError($"The season bundles' address {field} (\"{given}\") is not usable: {why}");
            return null;
        }

        private void Completed(ContentBundle bundle)
        {
            seasonsDownloaded.Add(bundle);
            CustomABM.Instance.SetRetryInterval(LaterRetrySeconds);
            foreach (var scene in bundle.ScenePaths) StageLog.Log(scene);
            RefreshList();
        }

        private void Progressed(string name, float value)
        {
            if (progressBar is not null) progressBar.FillAmount = value;
            if (progressPercent is not null) progressPercent.Text = name + ": " + (value * 100f).ToString(CultureInfo.InvariantCulture) + "%";
        }

        /// <summary>Rebuilds the rows: one copy of the template per season, "Bundle {name} - Cached" or "- Need download".</summary>
        private void RefreshList()
        {
            var container = cachedSeasonContainer;
            if (container is null) return;
            var rows = new List<SceneObject>(container.ChildCount);
            for (int i = 0; i < container.ChildCount; i++) rows.Add(container.GetChild(i).SceneObject);
            foreach (var row in rows) StageObject.DestroyImmediate(row);
            var parent = container.Parent;
            if (parent is null || parent.ChildCount == 0) return;
            var template = parent.GetChild(0).SceneObject;
            var templateRect = template.Transform as LayoutRect;
            float height = templateRect?.SizeDelta.Y ?? 0f;
            for (int i = 0; i < seasons.Count; i++)
            {
                var row = StageObject.Instantiate(template, container);
                row.Transform.LocalScale = System.Numerics.Vector3.One;
                if (row.Transform is LayoutRect placed) placed.AnchoredPosition = templateRect!.AnchoredPosition + new System.Numerics.Vector2(0f, -i * height);
                row.SetActive(true);
                var text = string.Format(CultureInfo.InvariantCulture, RowFormat, seasons[i], CustomABM.CachedBundleExist(seasons[i]) ? CachedText : NeedDownloadText);
                var label = row.GetComponentInChildren<TextLabel>(includeInactive: true);
                if (label is not null) label.Text = text;
                // The list also goes to the log, where a run without a screen (the host's) shows it.
                StageLog.Log(text);
            }
        }
    }
}
