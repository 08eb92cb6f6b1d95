using System;
using System.Collections;
using System.Collections.Generic;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// A download queue for content bundles: fetched one after another from a base address, each in the version the
    /// manifest bundle ("Manifest") names, served from the cache when that version is cached, with progress, error and
    /// completion callbacks and endless retries at <see cref="retryInterval"/>. One manager (<see cref="Instance"/>),
    /// kept across scenes. Main thread only.
    /// </summary>
    public sealed class CustomABM : Script
    {
        public const string ObjectName = "AssetBundleManager";
        public const string ManifestName = "Manifest";
        public const string NoNetworkText = "Check your Internet connection";

        private static CustomABM? s_instance;
        private static BundleCache? s_cache;

        /// <summary>The names waiting; the head is the one being fetched.</summary>
        [NotSerialized] public Queue<string> BundlesQueue = new();

        /// <summary>The current request's progress, 0 to 1.</summary>
        public float progress;

        /// <summary>Idle: no download routine runs.</summary>
        public bool isDone = true;

        [NotSerialized] private BundleManifest? _ABM;
        [NotSerialized] private string _url = string.Empty;

        /// <summary>Seconds before a failed bundle is fetched again.</summary>
        public float retryInterval;

        [NotSerialized] public Action<ContentBundle>? completeEvent;
        [NotSerialized] public Action<string>? errEvent;
        [NotSerialized] public Action<string, float>? progressUpdate;

        /// <summary>The one manager: made on first use (the object "AssetBundleManager"), and made anew once destroyed.</summary>
        public static CustomABM Instance
        {
            get
            {
                if (s_instance is { IsDestroyed: false }) return s_instance;
                s_instance = new SceneObject(ObjectName).AddComponent<CustomABM>();
                return s_instance;
            }
        }

        /// <summary>The base address a bundle's name is appended to.</summary>
        public string BundlesUrl => _url;

        /// <summary>The manifest loaded; null until one is.</summary>
        public BundleManifest? Manifest => _ABM;

        /// <summary>The cache new downloads are written to; null when none is set or the one set is not valid.</summary>
        public static BundleCache? Cache => s_cache;

        protected override void OnCreated() => SceneObject.KeepAcrossScenes();

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(s_instance, this)) s_instance = null;
        }

        public CustomABM SetRetryInterval(int seconds)
        {
            retryInterval = seconds;
            return this;
        }

        public CustomABM SetBundlesUrl(string url)
        {
            ArgumentNullException.ThrowIfNull(url);
            _url = url;
            return this;
        }

        /// <summary>
        /// Takes the cache at <paramref name="path"/> in the data folder, made when missing; when it is valid, new downloads
        /// are written to it. One that is not valid is logged and nothing new is kept.
        /// </summary>
        public CustomABM SetСachePath(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            var cache = BundleCache.Open(path);
            if (cache.IsValid)
            {
                s_cache = cache;
            }
            else
            {
                s_cache = null;
                StageLog.Error($"CustomABM: the cache \"{path}\" is not used, downloads are not kept: {cache.Problem}");
            }
            return this;
        }

        public CustomABM OnComplete(Action<ContentBundle>? callback)
        {
            completeEvent = callback;
            return this;
        }

        public CustomABM OnError(Action<string>? callback)
        {
            errEvent = callback;
            return this;
        }

        public CustomABM OnUpdate(Action<string, float>? callback)
        {
            progressUpdate = callback;
            return this;
        }

        /// <summary>
        /// Queues <paramref name="bundleName"/> and, when the manager is idle, starts fetching the head of the queue. A
        /// name already queued is ignored; one that cannot name a bundle is refused through the error callback.
        /// </summary>
        public void AddToDownloadQueue(string bundleName)
        {
            if (!ContentBundles.IsValidName(bundleName))
            {
                RaiseError($"\"{bundleName}\" is not a bundle name: 1 to {ContentBundles.MaxNameLength} letters, digits, '-', '_' and '.', not starting with '.'.");
                return;
            }
            if (BundlesQueue.Contains(bundleName))
            {
                StageLog.Log($"CustomABM: {bundleName} is already queued.");
                return;
            }
            BundlesQueue.Enqueue(bundleName);
            if (!isDone) return;
            isDone = false;
            StartRoutine(Download());
        }

        /// <summary>At least one version of <paramref name="bundleName"/> is in the cache.</summary>
        public static bool CachedBundleExist(string bundleName) => s_cache is not null && s_cache.Versions(bundleName).Count > 0;

        /// <summary>
        /// The cached version of <paramref name="bundleName"/>: the zero hash when none is cached; when several are, all but
        /// the last cached are cleared and that one is given.
        /// </summary>
        public BundleHash HashFromCache(string bundleName)
        {
            if (s_cache is null) return BundleHash.Zero;
            var versions = s_cache.Versions(bundleName);
            if (versions.Count == 0) return BundleHash.Zero;
            var last = versions[^1];
            for (int i = 0; i < versions.Count - 1; i++) s_cache.Clear(bundleName, versions[i]);
            return last;
        }

        /// <summary>Fetches the head of the queue until the queue is empty; a failure waits and tries the head again.</summary>
        private IEnumerator Download()
        {
            while (BundlesQueue.Count > 0)
            {
                var name = BundlesQueue.Peek();
                RaiseProgress(name, 0f);
                yield return null;
                var hash = HashFromCache(name);
                if (NetworkAccess.IsAvailable)
                {
                    if (_ABM is null) yield return LoadManifest();
                    if (_ABM is null)
                    {
                        // Without the manifest there is no version to ask for: this attempt ends, and the next fetches it anew.
                        yield return new WaitSeconds(retryInterval);
                        continue;
                    }
                    hash = _ABM.GetHash(name);
                    if (hash.IsZero)
                    {
                        _ABM = null;
                        RaiseError($"The manifest names no bundle {name}.");
                        yield return new WaitSeconds(retryInterval);
                        continue;
                    }
                }
                else
                {
                    RaiseError(NoNetworkText);
                }
                var request = Request(name, hash);
                if (request is null)
                {
                    yield return new WaitSeconds(retryInterval);
                    continue;
                }
                while (!request.IsDone)
                {
                    progress = request.Progress;
                    RaiseProgress(name, progress);
                    yield return null;
                }
                progress = 1f;
                RaiseProgress(name, 1f);
                if (request.Error is not null)
                {
                    RaiseError(request.Error);
                    request.Release();
                    yield return new WaitSeconds(retryInterval);
                    continue;
                }
                if (request.ResponseCode == 0) StageLog.Log(name + " loaded from cache.");
                else if (request.ResponseCode == 200) StageLog.Log(name + " downloaded.");
                var bundle = request.Bundle!;
                request.Release();
                BundlesQueue.Dequeue();
                if (BundlesQueue.Count == 0)
                {
                    isDone = true;
                    RaiseComplete(bundle);
                    // A name the callback queued has started a routine of its own.
                    yield break;
                }
            }
            isDone = true;
        }

        private IEnumerator LoadManifest()
        {
            var request = Request(ManifestName, BundleHash.Zero);
            if (request is null) yield break;
            while (!request.IsDone)
            {
                progress = request.Progress;
                yield return null;
            }
            if (request.ResponseCode == 0) StageLog.Log("Manifest loaded from cache.");
            else if (request.ResponseCode == 200) StageLog.Log("Manifest downloaded.");
            if (request.Error is not null)
            {
                RaiseError(request.Error);
            }
            else
            {
                try
                {
                    _ABM = BundleManifest.Read(request.Bundle!);
                }
                catch (System.IO.InvalidDataException e)
                {
                    RaiseError(e.Message);
                }
            }
            request.Release();
        }

        /// <summary>The request for base address + <paramref name="name"/>; null, with the error reported, when the address is refused.</summary>
        private BundleRequest? Request(string name, BundleHash hash)
        {
            try
            {
                return ContentBundles.Request(_url + name, hash, s_cache);
            }
            catch (ArgumentException e)
            {
                RaiseError(e.Message);
                return null;
            }
        }

        // A throwing callback is logged; the queue goes on.
        private void RaiseProgress(string name, float value)
        {
            try
            {
                progressUpdate?.Invoke(name, value);
            }
            catch (Exception e)
            {
                StageLog.Exception(e, this);
            }
        }

        internal void RaiseError(string message)
        {
            try
            {
                errEvent?.Invoke(message);
            }
            catch (Exception e)
            {
                StageLog.Exception(e, this);
            }
        }

        private void RaiseComplete(ContentBundle bundle)
        {
            try
            {
                completeEvent?.Invoke(bundle);
            }
            catch (Exception e)
            {
                StageLog.Exception(e, this);
            }
        }

        static CustomABM() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_instance = null;
            s_cache = null;
        }
    }
}
