using System;
using System.Collections.Generic;

namespace Stage
{
    public enum WebRequestState
    {
        /// <summary>Made, not sent yet.</summary>
        Created = 0,

        /// <summary>On the wire.</summary>
        Sending = 1,

        /// <summary>Finished: a reply (any status) or a network error.</summary>
        Done = 2,
    }

    /// <summary>
    /// One HTTP request: made first (<see cref="Get"/>, <see cref="PostForm"/>), sent later. The send is a wait a step
    /// routine can yield; the request can also be polled or given a completion callback. Results appear, and the
    /// callback runs, only on the main thread at the world's drain point, so a routine waiting on the send resumes in
    /// the frame after the transfer ended. A transport failure, a refused connection, the time-out and a missing
    /// network all end as a network error with its text; a reply with a status of 400 or more is an HTTP error whose
    /// body is still readable. A request whose world was replaced before it ended ends in the world now current.
    /// </summary>
    public sealed partial class WebRequest : IRoutineWait, IDisposable
    {
        public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

        /// <summary>The longest finite time-out: what the transfer's cancellation timer can count (about 49 days).</summary>
        public static readonly TimeSpan MaxTimeout = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);

        /// <summary>The largest reply body a request keeps unless told otherwise: 8 MB.</summary>
        public const long DefaultMaxReplyBytes = 8L * 1024 * 1024;

        internal const string TooLargeText = "Reply too large";

        internal const string NoNetworkText = "No network access";
        internal const string TimeoutText = "Request timeout";
        internal const string ReleasedText = "Request released";

        private readonly List<KeyValuePair<string, string>> m_headers = new();
        private readonly WebForm? m_form;
        private readonly byte[]? m_body;
        private readonly string? m_contentType;
        private TimeSpan m_timeout = DefaultTimeout;
        private long m_maxReplyBytes = DefaultMaxReplyBytes;
        private Action<WebRequest>? m_onCompleted;
        private World? m_world;
        private volatile bool m_released;

        private WebRequest(string url, string method, WebForm? form, byte[]? body = null, string? contentType = null)
        {
            ArgumentNullException.ThrowIfNull(url);
            Url = url;
            Method = method;
            m_form = form;
            m_body = body;
            m_contentType = contentType;
            m_finish = Finish;
        }

        /// <summary>A plain GET of <paramref name="url"/>.</summary>
        public static WebRequest Get(string url) => new(url, "GET", null);

        /// <summary>A POST of <paramref name="form"/> as a URL-encoded body.</summary>
        public static WebRequest PostForm(string url, WebForm form)
        {
            ArgumentNullException.ThrowIfNull(form);
            return new WebRequest(url, "POST", form);
        }

        /// <summary>A POST of <paramref name="body"/> as it stands, with <paramref name="contentType"/> ("application/x-ndjson").</summary>
        public static WebRequest Post(string url, string contentType, byte[] body)
        {
            ArgumentException.ThrowIfNullOrEmpty(contentType);
            ArgumentNullException.ThrowIfNull(body);
            if (!System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out _))
                throw new ArgumentException($"'{contentType}' is not a content type.", nameof(contentType));
            return new WebRequest(url, "POST", null, (byte[])body.Clone(), contentType);
        }

        public string Url { get; }

        public string Method { get; }

        /// <summary>
        /// How long the whole transfer may take before it ends with a network error; 30 s unless set. Positive and at most
        /// <see cref="MaxTimeout"/>, or infinite.
        /// </summary>
        public TimeSpan Timeout
        {
            get => m_timeout;
            set
            {
                if (value != System.Threading.Timeout.InfiniteTimeSpan && (value <= TimeSpan.Zero || value > MaxTimeout))
                    throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out must be positive and at most about 49 days, or infinite.");
                ThrowIfSent();
                m_timeout = value;
            }
        }

        /// <summary>
        /// The largest reply body kept (<see cref="DefaultMaxReplyBytes"/> unless set). A longer reply ends the request as
        /// a network error, "Reply too large", and its body is dropped as it arrives rather than held.
        /// </summary>
        public long MaxReplyBytes
        {
            get => m_maxReplyBytes;
            set
            {
                if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A reply limit is a positive number of bytes.");
                ThrowIfSent();
                m_maxReplyBytes = value;
            }
        }

        public WebRequestState State { get; private set; }

        public bool IsDone => State == WebRequestState.Done;

        /// <summary>True when the request ended without a reply; <see cref="Error"/> tells why.</summary>
        public bool IsNetworkError { get; private set; }

        /// <summary>True when a reply came with a status of 400 or more.</summary>
        public bool IsHttpError => IsDone && !IsNetworkError && StatusCode >= 400;

        /// <summary>The reply's status; 0 without a reply.</summary>
        public long StatusCode { get; private set; }

        /// <summary>The transport's error text, or the status line of an HTTP error; null when all went well.</summary>
        public string? Error { get; private set; }

        /// <summary>The reply's body as text (empty without a reply).</summary>
        public string Text { get; private set; } = string.Empty;

        /// <summary>The reply's body (empty without a reply).</summary>
        public byte[] Bytes { get; private set; } = System.Array.Empty<byte>();

        public bool IsReleased => m_released;

        /// <summary>A routine yielding the request waits while it is on the wire.</summary>
        public bool KeepWaiting => State == WebRequestState.Sending;

        /// <summary>Adds a request header; only before sending.</summary>
        public WebRequest SetHeader(string name, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ThrowIfSent();
            m_headers.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
            return this;
        }

        /// <summary>
        /// Sends the request once, on the main thread only (results are published there, so a send from elsewhere would
        /// race them). <paramref name="onCompleted"/>, when given, runs on the main thread when it is done (also when it
        /// fails at once). Gives the request itself, for a routine to yield.
        /// </summary>
        public WebRequest Send(Action<WebRequest>? onCompleted = null)
        {
            ObjectDisposedException.ThrowIf(IsReleased, this);
            var world = World.Current;
            if (!world.IsMainThread)
                throw new InvalidOperationException("Web requests are sent on the main thread; hand the call over with World.Post.");
            ThrowIfSent();
            m_world = world;
            m_onCompleted = onCompleted;
            State = WebRequestState.Sending;
            if (!NetworkAccess.IsAvailable)
            {
                FailNow(NoNetworkText);
                return this;
            }
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                FailNow($"Unsupported or malformed URL: {Url}");
                return this;
            }
            try
            {
                if (RouteOf(uri) is { } route) StartRouted(uri, route);
                else StartTransfer(uri);
            }
            catch (Exception e)
            {
                // Whatever fails while starting (the platform's timer, the message) ends this request, never its caller.
                m_cancel?.Dispose();
                m_cancel = null;
                FailNow(e.Message);
            }
            return this;
        }

        /// <summary>
        /// Frees the request. One still on the wire is cancelled: it ends at once as a network error and its completion
        /// callback never runs.
        /// </summary>
        public void Release()
        {
            if (m_released) return;
            m_released = true;
            m_onCompleted = null;
            if (State == WebRequestState.Sending)
            {
                CancelTransfer();
                SetResult(0, null, string.Empty, System.Array.Empty<byte>(), ReleasedText);
            }
        }

        public void Dispose() => Release();

        public override string ToString() => $"{Method} {Url} ({State})";

        private void ThrowIfSent()
        {
            if (State != WebRequestState.Created) throw new InvalidOperationException("The request has already been sent.");
        }

        private void FailNow(string error)
        {
            SetResult(0, null, string.Empty, System.Array.Empty<byte>(), error);
            if (m_onCompleted is not null) m_world!.Post(m_finish);
        }

        private void SetResult(long status, string? statusError, string text, byte[] bytes, string? networkError)
        {
            StatusCode = status;
            Text = text;
            Bytes = bytes;
            IsNetworkError = networkError is not null;
            Error = networkError ?? statusError;
            State = WebRequestState.Done;
        }
    }
}
