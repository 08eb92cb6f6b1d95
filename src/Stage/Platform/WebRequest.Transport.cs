/*
 * Runs a sent web request off the main thread and brings its outcome back. Send picks
 * StartTransfer for a real HTTP exchange or StartRouted for a registered handler; both start the
 * time-out and a pool task that reduces the reply or failure to one Outcome. The task stores it in
 * m_outcome and calls HandOver, which posts m_finish to a live world, where Finish publishes the
 * result and then runs the callback. Release must set its flag before it cancels, because the
 * tasks read that flag to tell a release from a time-out.
 */
using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Stage
{
    public sealed partial class WebRequest
    {
        /// <summary>
        /// Shared by the transfers so that they reuse pooled connections. It is built by the first
        /// real transfer; routed requests never touch it.
        /// </summary>
        private static readonly Lazy<HttpClient> s_client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

        private readonly Action m_finish;
        /// <summary>
        /// Set on the main thread but disposed by the transfer's task when it ends, so a late
        /// cancel can meet a disposed source; CancelTransfer allows for that.
        /// </summary>
        private CancellationTokenSource? m_cancel;
        /// <summary>
        /// Volatile because the task writes it and the main thread reads it. Publishing sets it
        /// back to null.
        /// </summary>
        private volatile Outcome? m_outcome;

        /// <summary>What the transfer thread found; the main thread copies it into the request.</summary>
        private sealed record Outcome(long Status, string? StatusError, string Text, byte[] Bytes, string? NetworkError);

        private static HttpClient CreateClient()
        {
            // Retiring a pooled connection after two minutes makes a long-lived client resolve the
            // host again, so it notices a changed address.
            var handler = new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                AllowAutoRedirect = true,
            };
            // Each request carries its own time-out.
            return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        }

        private void StartTransfer(Uri uri)
        {
            var cancel = new CancellationTokenSource();
            // The time-out counts from here, so waiting for a pool thread, connecting and reading
            // the body all use it up.
            if (m_timeout != System.Threading.Timeout.InfiniteTimeSpan) cancel.CancelAfter(m_timeout);
            // Stored before the message is built: if BuildMessage throws, Send's catch disposes
            // the source through this field and fails the request.
            m_cancel = cancel;
            var message = BuildMessage(uri);
            _ = BackgroundWork.Track(Task.Run(() => TransferAsync(message, cancel)), "web request " + uri);
        }

        /// <summary>A request to a routed origin: its handler answers on the thread pool, no socket involved.</summary>
        private void StartRouted(Uri uri, WebRouteHandler handler)
        {
            var cancel = new CancellationTokenSource();
            if (m_timeout != System.Threading.Timeout.InfiniteTimeSpan) cancel.CancelAfter(m_timeout);
            m_cancel = cancel;
            // Copies, because the handler reads them on another thread. The Content-Type added
            // below therefore stays out of m_headers.
            var headers = new List<KeyValuePair<string, string>>(m_headers);
            var form = m_form is null ? new List<KeyValuePair<string, string>>() : new List<KeyValuePair<string, string>>(m_form.Fields);
            // URL encoding leaves only ASCII characters, so the ASCII conversion loses nothing: a
            // field q with the value "a é" becomes q=a+%C3%A9. A GET has an empty body.
            byte[] body = m_body ?? (m_form is null ? System.Array.Empty<byte>() : Encoding.ASCII.GetBytes(FormBody(m_form)));
            if (m_contentType is not null) headers.Add(new KeyValuePair<string, string>("Content-Type", m_contentType));
            var request = new WebRouteRequest(Method, uri, headers, form, body);
            _ = BackgroundWork.Track(Task.Run(() => RouteAsync(handler, request, cancel)), "web route " + uri);
        }

        private async Task RouteAsync(WebRouteHandler handler, WebRouteRequest request, CancellationTokenSource cancel)
        {
            Outcome outcome;
            try
            {
                // A handler that ignores the token still cannot hold the request past its time-out.
                var reply = await handler(request, cancel.Token).WaitAsync(cancel.Token).ConfigureAwait(false);
                int status = reply.Status;
                string? statusError = null;
                if (status >= 400)
                {
                    // Made only to look up the standard phrase: 404 gives "HTTP/1.1 404 Not
                    // Found". A status without a known phrase, such as 599, gives "HTTP/1.1 599"
                    // once the trailing space is trimmed.
                    using var phrase = new HttpResponseMessage((System.Net.HttpStatusCode)status);
                    statusError = $"HTTP/1.1 {status} {phrase.ReasonPhrase}".TrimEnd();
                }
                string? charset = null;
                if (reply.ContentType is not null && System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(reply.ContentType, out var type))
                    charset = type.CharSet;
                // A stream takes precedence over Body and is disposed even when reading it fails.
                if (reply.Content is { } content)
                {
                    await using (content.ConfigureAwait(false))
                        outcome = await ReadBody(content, reply.Length, status, statusError, charset, cancel.Token).ConfigureAwait(false);
                }
                else
                {
                    var bytes = reply.Body ?? System.Array.Empty<byte>();
                    using var whole = new System.IO.MemoryStream(bytes, writable: false);
                    outcome = await ReadBody(whole, bytes.Length, status, statusError, charset, cancel.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                // Release has already published its own result, so nothing is handed over. Any
                // other cancellation counts as a time-out, even one the handler throws itself.
                if (IsReleased) return;
                outcome = Failed(TimeoutText);
            }
            catch (Exception e)
            {
                outcome = Failed(e.Message);
            }
            finally
            {
                cancel.Dispose();
            }
            // Covers a release that came after the handler had already answered or failed.
            if (IsReleased) return;
            m_outcome = outcome;
            HandOver();
        }

        private static string FormBody(WebForm form)
        {
            using var content = new FormUrlEncodedContent(form.Fields);
            // Does not really block: the encoded form is already in memory, so the task is
            // complete when it is returned.
            return content.ReadAsStringAsync().GetAwaiter().GetResult();
        }

        private HttpRequestMessage BuildMessage(Uri uri)
        {
            var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (m_form is not null) message.Content = new FormUrlEncodedContent(m_form.Fields);
            if (m_body is not null)
            {
                message.Content = new ByteArrayContent(m_body);
                // Parse can rely on the type being valid: Post, which alone supplies a raw body,
                // checks it with TryParse first.
                message.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(m_contentType!);
            }
            foreach (var (name, value) in m_headers)
            {
                // The request's header collection refuses content headers such as
                // Content-Language, which then go on the body. A GET has no body, so there such a
                // header is dropped.
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            return message;
        }

        private async Task TransferAsync(HttpRequestMessage message, CancellationTokenSource cancel)
        {
            Outcome outcome;
            try
            {
                // SendAsync returns once the headers are in, so the body is still arriving while
                // ReadBody runs, under the same token and time-out.
                using (message)
                using (var reply = await s_client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false))
                {
                    int status = (int)reply.StatusCode;
                    string? statusError = status >= 400
                        ? $"HTTP/{reply.Version.Major}.{reply.Version.Minor} {status} {reply.ReasonPhrase}".TrimEnd()
                        : null;
                    using var stream = await reply.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                    outcome = await ReadBody(stream, reply.Content.Headers.ContentLength, status, statusError,
                        reply.Content.Headers.ContentType?.CharSet, cancel.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                if (IsReleased) return;
                outcome = Failed(TimeoutText);
            }
            catch (HttpRequestException e)
            {
                outcome = Failed(TransportText(e));
            }
            catch (Exception e)
            {
                // Whatever else goes wrong on the way still ends the request: a routine waiting on it must go on.
                outcome = Failed(e.Message);
            }
            finally
            {
                cancel.Dispose();
            }
            // Must be stored before HandOver, since Finish may run on the main thread as soon as
            // it is posted.
            m_outcome = outcome;
            HandOver();
        }

        /// <summary>
        /// Gives the outcome to the main thread: to the request's world, or, when that world was replaced meanwhile, to
        /// the one now current, so that the request still ends. Without any live world there is no main thread to run the
        /// callback: the result is published here and the callback never runs.
        /// </summary>
        private void HandOver()
        {
            var world = m_world;
            if (world is null || world.IsTornDown) world = World.CurrentOrNull;
            if (world is null || world.IsTornDown)
            {
                PublishWithoutWorld();
                return;
            }
            world.Post(m_finish);
            if (!world.IsTornDown) return;
            // Torn down while posting: its queue is never drained again. Finish runs once however often it is posted.
            var now = World.CurrentOrNull;
            if (now is not null && !now.IsTornDown) now.Post(m_finish);
            else PublishWithoutWorld();
        }

        private void PublishWithoutWorld()
        {
            // Dropped first, so that a Finish still queued somewhere cannot run the callback
            // later.
            m_onCompleted = null;
            var o = m_outcome;
            if (o is null || IsReleased || State != WebRequestState.Sending) return;
            m_outcome = null;
            SetResult(o.Status, o.StatusError, o.Text, o.Bytes, o.NetworkError);
        }

        /// <summary>
        /// The non-null error is what makes SetResult mark a network error; status 0 stands for no
        /// reply.
        /// </summary>
        private static Outcome Failed(string error) => new(0, null, string.Empty, System.Array.Empty<byte>(), error);

        private static string TransportText(HttpRequestException e)
        {
            // The innermost message names the cause ("Connection refused", a name that does not resolve, ...).
            var inner = e.InnerException?.Message;
            // Gives "outer (inner)", or the outer message alone when the inner one is missing,
            // empty or the same.
            return string.IsNullOrEmpty(inner) || inner == e.Message ? e.Message : $"{e.Message} ({inner})";
        }

        private static string Decode(byte[] bytes, string? charset)
        {
            Encoding encoding = Encoding.UTF8;
            if (!string.IsNullOrWhiteSpace(charset))
            {
                try
                {
                    // The charset may arrive in quotes, which are trimmed: "\"utf-8\"" is looked
                    // up as utf-8. An unknown name throws ArgumentException and leaves UTF-8 in
                    // place.
                    encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
                }
                catch (ArgumentException)
                {
                }
            }
            return encoding.GetString(bytes);
        }

        private void CancelTransfer()
        {
            try
            {
                m_cancel?.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The transfer has just finished on its own.
            }
        }

        /// <summary>The main thread's half: publish the outcome, then run the completion callback.</summary>
        private void Finish()
        {
            if (IsReleased) return;
            // When the request failed at once in Send, FailNow has already set the result and the
            // state is Done, so only the callback is left to run.
            if (State == WebRequestState.Sending)
            {
                var o = m_outcome;
                if (o is null) return;
                m_outcome = null;
                SetResult(o.Status, o.StatusError, o.Text, o.Bytes, o.NetworkError);
            }
            var callback = m_onCompleted;
            // Cleared before the call, so a second posted Finish finds nothing to invoke.
            m_onCompleted = null;
            callback?.Invoke(this);
        }
    }
}
