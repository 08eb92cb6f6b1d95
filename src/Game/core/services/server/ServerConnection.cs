using System;
using System.Collections;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Security.Crypt;
using Ostrel.Storage.Json;
using Stage;

namespace Ostrel.Server
{
    /// <summary>
    /// The client of the game's JSON-request server. Calls go out one at a time, in the order they were sent, each
    /// as an enciphered JSON text in the form field "s" of a POST; the identity the server hands out (a user id and a
    /// token) goes back with every later call. The token is a credential: nothing here prints it.
    /// </summary>
    public partial class ServerConnection
    {
        private readonly string m_apiUrl;
        private readonly ICrypt m_crypt;
        private readonly Queue<Request> m_requests = new();
        private bool m_loading;
        private int m_id;
        private string? m_token;
        private TimeSpan m_timeout = WebRequest.DefaultTimeout;
        private long m_maxReplyBytes = WebRequest.DefaultMaxReplyBytes;

        /// <summary>The longest time-out a connection takes: an hour. A call that waits longer is lost anyway.</summary>
        public const float MaxTimeout = 3600f;

        internal const string NotStarted = "the request could not be started";

        public ServerConnection(string apiUrl, string cryptKey)
        {
            ArgumentNullException.ThrowIfNull(apiUrl);
            ArgumentNullException.ThrowIfNull(cryptKey);
            // With an empty key every call would fail to encipher; refuse it where the mistake is made.
            if (cryptKey.Length == 0) throw new ArgumentException("The cipher key is empty.", nameof(cryptKey));
            m_apiUrl = apiUrl;
            m_crypt = new XorCrypt(cryptKey);
        }

        /// <summary>A connection to the server the settings name, with their time-out.</summary>
        public ServerConnection(ServerSettings settings)
            : this(Required(settings).apiUrl, settings.cryptKey)
        {
            timeout = settings.timeout;
            maxReplyBytes = settings.maxReplyBytes;
        }

        /// <summary>Whether a token is held.</summary>
        public bool isAuthenticated => m_token is not null;

        /// <summary>The user id the server gave; only while a token is held.</summary>
        public int userId => m_token is not null ? m_id : throw new InvalidOperationException("Not authenticated");

        /// <summary>
        /// Seconds a request may take on the wire before it fails as a network error (30 unless set), more than 0 and at
        /// most <see cref="MaxTimeout"/>. Applies to calls sent afterwards.
        /// </summary>
        public float timeout
        {
            get => (float)m_timeout.TotalSeconds;
            set
            {
                if (!IsValidTimeout(value))
                    throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out is a positive number of seconds, at most 3600.");
                m_timeout = TimeSpan.FromSeconds(value);
            }
        }

        /// <summary>Positive (and still positive as a time span), finite and at most an hour.</summary>
        internal static bool IsValidTimeout(double seconds) => seconds > 0 && seconds <= MaxTimeout && TimeSpan.FromSeconds(seconds) > TimeSpan.Zero;

        /// <summary>
        /// The largest reply a call takes, in bytes (8 MB unless set); past it the call fails as a network error and the
        /// reply is not kept. Applies to calls sent afterwards.
        /// </summary>
        public long maxReplyBytes
        {
            get => m_maxReplyBytes;
            set
            {
                if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A reply limit is a positive number of bytes.");
                m_maxReplyBytes = value;
            }
        }

        /// <summary>Whether a call is on the wire.</summary>
        internal bool isLoading => m_loading;

        /// <summary>Calls waiting behind the one on the wire.</summary>
        internal int queuedCount => m_requests.Count;

        /// <summary>
        /// Calls <paramref name="method"/> with <paramref name="data"/> (may be null). The future gives the reply's
        /// "response" (null when it has none) or fails with a <see cref="ServerConnectionException"/>. The call carries
        /// the identity held now, even when a call queued before it will bring a new one.
        /// </summary>
        public Future<JsonNode?> Send(string method, JsonNode? data)
        {
            ArgumentNullException.ThrowIfNull(method);
            var form = new WebForm().Add("s", Encode(method, data));
            var web = WebRequest.PostForm(m_apiUrl, form);
            web.Timeout = m_timeout;
            web.MaxReplyBytes = m_maxReplyBytes;
            var request = new Request(this, web, new Completer<JsonNode?>());
            m_requests.Enqueue(request);
            StartNext();
            return request.completer.future;
        }

        /// <summary>Forgets the identity.</summary>
        public void Reset()
        {
            m_id = -1;
            m_token = null;
        }

        public override string ToString() => $"ServerConnection({m_apiUrl}, {(isAuthenticated ? "authenticated" : "anonymous")})";

        private static ServerSettings Required(ServerSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            return settings;
        }

        private void StartNext()
        {
            while (!m_loading && m_requests.Count > 0)
            {
                var request = m_requests.Dequeue();
                // Set before the routine's first step, so a Send made meanwhile only queues.
                m_loading = true;
                request.routine = Engine.StartRoutine(Process(request));
                if (request.sent) return;
                // The hub refused the routine: the call never reached the wire. It fails alone, and the queue goes on.
                if (request.finished) continue;
                request.finished = true;
                request.web.Release();
                m_loading = false;
                request.completer.CompleteException(new ServerConnectionException(ServerConnectionError.HttpError, NotStarted));
            }
        }

        private IEnumerator Process(Request request)
        {
            var web = request.web;
            request.sent = true;
            try
            {
                web.Send(request.onSent);
            }
            catch (Exception e)
            {
                // Whatever goes wrong in one call fails that call as a network failure; the queue goes on.
                Fail(request, new ServerConnectionException(ServerConnectionError.HttpError, e.Message));
                yield break;
            }
            yield return web;
            Finish(request);
        }

        private void Fail(Request request, ServerConnectionException error)
        {
            if (request.finished) return;
            request.finished = true;
            request.web.Release();
            m_loading = false;
            request.completer.CompleteException(error);
            StartNext();
        }

        /// <summary>
        /// The transfer's own completion, at the frame's drain point. Normally the routine handles the reply; when the
        /// routine was stopped meanwhile (its hub object destroyed), the call would never end and the queue would
        /// stall, so the reply is handled here instead.
        /// </summary>
        private void OnSent(Request request)
        {
            if (request.routine is { IsRunning: false }) Finish(request);
        }

        private void Finish(Request request)
        {
            if (request.finished) return;
            request.finished = true;
            var web = request.web;
            try
            {
                Handle(web, request.completer);
            }
            catch (Exception e)
            {
                // Whatever the reply held, the call ends and the queue goes on.
                request.completer.CompleteException(new ServerConnectionException(ServerConnectionError.LogicError, MalformedReply + ": " + e.Message));
            }
            finally
            {
                web.Release();
                m_loading = false;
                StartNext();
            }
        }

        private void Handle(WebRequest web, Completer<JsonNode?> completer)
        {
            if (web.IsNetworkError)
            {
                completer.CompleteException(new ServerConnectionException(ServerConnectionError.HttpError, web.Error ?? string.Empty));
                return;
            }
            if (web.StatusCode != 200)
            {
                completer.CompleteException(new ServerConnectionException(ServerConnectionError.BadResponseCode,
                    web.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                return;
            }
            if (!TryDecode(web.Text, out var reply, out var fault))
            {
                completer.CompleteException(new ServerConnectionException(ServerConnectionError.LogicError, fault));
                return;
            }
            var error = reply.GetField("error");
            if (error is not null)
            {
                var text = error.IsObject ? error.GetField("error_msg") : null;
                completer.CompleteException(text is { Kind: JsonNodeKind.String, StringValue: { } message }
                    ? new ServerConnectionException(ServerConnectionError.LogicError, message)
                    : new ServerConnectionException(ServerConnectionError.LogicError, MalformedReply + ": an error without an error_msg text"));
                return;
            }
            TakeIdentity(reply);
            completer.Complete(reply.GetField("response"));
        }

        private sealed class Request
        {
            public Request(ServerConnection connection, WebRequest web, Completer<JsonNode?> completer)
            {
                this.web = web;
                this.completer = completer;
                onSent = _ => connection.OnSent(this);
            }

            public WebRequest web { get; }

            public Completer<JsonNode?> completer { get; }

            public Action<WebRequest> onSent { get; }

            public Routine? routine { get; set; }

            public bool sent { get; set; }

            public bool finished { get; set; }
        }
    }
}
