using System;
using System.IO;
using System.Security.Cryptography;
using System.Threading.Tasks;

namespace Stage
{
    /// <summary>
    /// One request for a bundle version (<see cref="ContentBundles.Request"/>), a wait a routine can yield. Its results
    /// change only on the main thread. <see cref="ResponseCode"/> is 0 for a version served from the cache, 200 for one
    /// downloaded, otherwise the reply's status (0 without a reply). A failed request has its <see cref="Error"/>: the
    /// transport's text, the hash check's, or why the archive did not open; the versions already cached stay as they were.
    /// </summary>
    public sealed class BundleRequest : IRoutineWait
    {
        internal const string HashCheckText = "Bundle {0} failed its hash check (expected {1}, got {2})";

        /// <summary>How long a bundle's transfer may take.</summary>
        public static readonly TimeSpan TransferTimeout = TimeSpan.FromMinutes(10);

        private readonly BundleCache? m_cache;
        private readonly long m_maxBytes;
        private World? m_world;
        private WebRequest? m_web;
        private IncrementalHash? m_hasher;
        private string? m_partial;
        private bool m_released;

        internal BundleRequest(string url, string name, BundleHash hash, BundleCache? cache, long maxBytes)
        {
            Url = url;
            Name = name;
            Hash = hash;
            m_cache = hash.IsZero ? null : cache;
            m_maxBytes = maxBytes;
        }

        public string Url { get; }

        public string Name { get; }

        /// <summary>The version asked for; zero for a request without one (a manifest).</summary>
        public BundleHash Hash { get; }

        public bool IsDone { get; private set; }

        /// <summary>0 to 1: the download's progress, 1 once done.</summary>
        public float Progress => IsDone ? 1f : m_web?.DownloadProgress is float p ? Math.Min(p, 0.999f) : 0f;

        /// <summary>Why the request failed; null when it did not (or is not done).</summary>
        public string? Error { get; private set; }

        /// <summary>0 served from the cache, 200 downloaded, otherwise the reply's status (0 without one).</summary>
        public long ResponseCode { get; private set; }

        /// <summary>The bundle, once done without an error.</summary>
        public ContentBundle? Bundle { get; private set; }

        public bool KeepWaiting => !IsDone;

        /// <summary>Ends a request still under way ("Request released"); nothing of it is cached.</summary>
        public void Release()
        {
            if (m_released) return;
            m_released = true;
            m_web?.Release();
            DiscardPartial();
            if (!IsDone) Finish(0, null, WebRequest.ReleasedText);
        }

        public override string ToString() => $"BundleRequest({Name} {Hash}, {(IsDone ? Error ?? "done" : "under way")})";

        internal void Start()
        {
            m_world = World.Current;
            if (m_cache is not null && m_cache.Contains(Name, Hash))
            {
                var file = m_cache.FileOf(Name, Hash);
                OnPool(() => ReadCached(file), ServeCached);
            }
            else
            {
                Download();
            }
        }

        /// <summary>
        /// The cached version, opened; null when its file no longer matches its hash. A file that is not a regular one (a
        /// pipe would hold the read for ever) throws, its reason as the message. The request's size limits downloads
        /// only: a version cached under a larger one is still served.
        /// </summary>
        private ContentBundle? ReadCached(string file)
        {
            var bytes = RegularFile.ReadAllBytes(file, Array.MaxLength - 1);
            return BundleHash.Of(bytes) == Hash ? ContentBundle.Open(Name, Hash, bytes) : null;
        }

        private void ServeCached(ContentBundle? bundle, Exception? error)
        {
            if (m_released) return;
            if (bundle is not null)
            {
                Finish(0, bundle, null);
                return;
            }
            StageLog.Warning($"Bundle {Name}: the cached version {Hash} no longer matches its hash ({error?.Message ?? "its file changed"}); it is fetched again.");
            m_cache!.Clear(Name, Hash);
            Download();
        }

        private void Download()
        {
            var web = WebRequest.Get(Url);
            web.MaxReplyBytes = m_maxBytes;
            web.Timeout = TransferTimeout;
            if (m_cache is not null)
            {
                m_partial = m_cache.NewPartial(Name, Hash);
                m_hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                web.SaveBodyToPath(m_partial, m_hasher);
            }
            m_web = web;
            web.Send(Downloaded);
        }

        private void Downloaded(WebRequest web)
        {
            if (m_released) return;
            if (web.Error is not null)
            {
                DiscardPartial();
                Finish(web.StatusCode, null, web.Error);
                return;
            }
            BundleHash got;
            if (m_hasher is not null)
            {
                Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
                m_hasher.GetHashAndReset(digest);
                got = BundleHash.FromDigest(digest);
            }
            else
            {
                got = BundleHash.Of(web.Bytes);
            }
            if (!Hash.IsZero && got != Hash)
            {
                DiscardPartial();
                Finish(web.StatusCode, null, string.Format(System.Globalization.CultureInfo.InvariantCulture, HashCheckText, Name, Hash, got));
                return;
            }
            var partial = m_partial;
            var body = web.Bytes;
            OnPool(() => ContentBundle.Open(Name, got, partial is null ? body : File.ReadAllBytes(partial)), Opened);
        }

        private void Opened(ContentBundle? bundle, Exception? error)
        {
            if (m_released) return;
            if (bundle is null)
            {
                DiscardPartial();
                Finish(m_web?.StatusCode ?? 0, null, error?.Message ?? $"Bundle {Name} does not open.");
                return;
            }
            if (m_cache is not null && m_partial is not null)
            {
                try
                {
                    m_cache.Add(Name, Hash, m_partial);
                    m_partial = null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    StageLog.Warning($"Bundle {Name} {Hash} was not cached: {e.Message}");
                    DiscardPartial();
                }
            }
            Finish(m_web?.StatusCode ?? 200, bundle, null);
        }

        private void Finish(long code, ContentBundle? bundle, string? error)
        {
            ResponseCode = code;
            Bundle = bundle;
            Error = error;
            IsDone = true;
            m_hasher?.Dispose();
            m_hasher = null;
        }

        private void DiscardPartial()
        {
            var partial = m_partial;
            m_partial = null;
            if (partial is null) return;
            try
            {
                File.Delete(partial);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The next opening of the cache deletes what it does not list.
            }
        }

        /// <summary>
        /// Runs <paramref name="work"/> on the thread pool (reading and unpacking an archive), then <paramref name="done"/>
        /// on the main thread with its result or its failure: in the request's world, or in the one now current.
        /// </summary>
        private void OnPool(Func<ContentBundle?> work, Action<ContentBundle?, Exception?> done)
        {
            var world = m_world!;
            _ = BackgroundWork.Track(Task.Run(() =>
            {
                ContentBundle? result = null;
                Exception? error = null;
                try
                {
                    result = work();
                }
                catch (Exception e)
                {
                    error = e;
                }
                var target = world.IsTornDown ? World.CurrentOrNull : world;
                target?.Post(() => done(result, error));
            }), "bundle read");
        }
    }
}
