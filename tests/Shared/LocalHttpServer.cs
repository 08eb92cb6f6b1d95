using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Tests.Shared
{
    /// <summary>A request as the local server read it.</summary>
    internal sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

    /// <summary>
    /// A reply of bytes: sent in slices of <see cref="SliceBytes"/> (0 sends it whole), each only once the test lets it
    /// go through <see cref="SliceGate"/> (one release a slice: a slow server at the test's pace), and cut off after
    /// <see cref="CutAfter"/> bytes when set, with the whole length declared; or, <see cref="Chunked"/>, as one chunk of a
    /// reply of no declared length, or <see cref="Endless"/>, that chunk again and again until the client hangs up.
    /// </summary>
    internal sealed record LocalReply(int Status, byte[] Body, int SliceBytes = 0, SemaphoreSlim? SliceGate = null, long? CutAfter = null,
        bool Chunked = false, bool Endless = false, (string Name, string Value)[]? Headers = null);

    /// <summary>
    /// A tiny HTTP/1.1 server on 127.0.0.1 and a free port: one request per connection, answered by a handler that
    /// gives a status and a body, or null to hold the connection open and never answer.
    /// </summary>
    internal sealed class LocalHttpServer : IDisposable
    {
        private readonly TcpListener m_listener;
        private readonly Func<SeenRequest, LocalReply?> m_handler;
        private readonly CancellationTokenSource m_stop = new();
        private readonly ConcurrentQueue<TcpClient> m_held = new();

        private readonly string m_charset;

        public LocalHttpServer(Func<SeenRequest, (int Status, string Body)?> handler, string charset = "utf-8")
            : this(charset, request => handler(request) is { } answer ? new LocalReply(answer.Status, Encoding.UTF8.GetBytes(answer.Body)) : null)
        {
        }

        /// <summary>A server whose handler answers bytes, perhaps slowly or cut off.</summary>
        public static LocalHttpServer Replying(Func<SeenRequest, LocalReply?> handler) => new("utf-8", handler);

        private LocalHttpServer(string charset, Func<SeenRequest, LocalReply?> handler)
        {
            m_handler = handler;
            m_charset = charset;
            m_listener = new TcpListener(IPAddress.Loopback, 0);
            m_listener.Start();
            Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
            _ = Task.Run(AcceptLoop);
        }

        public int Port { get; }

        public ConcurrentQueue<SeenRequest> Requests { get; } = new();

        public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

        /// <summary>A local port that nothing listens on: connecting to it is refused.</summary>
        public static int ClosedPort()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        private async Task AcceptLoop()
        {
            while (!m_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
                }
                catch (Exception)
                {
                    return;
                }
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                Requests.Enqueue(request);
                var answer = m_handler(request);
                if (answer is null)
                {
                    m_held.Enqueue(client);
                    return;
                }
                var body = answer.Body;
                if (answer.Chunked || answer.Endless)
                {
                    await SendChunked(stream, answer);
                    client.Dispose();
                    return;
                }
                var head = $"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\nContent-Type: text/plain; charset={m_charset}\r\n"
                    + $"Content-Length: {body.Length}\r\nConnection: close\r\n";
                foreach (var (name, value) in answer.Headers ?? Array.Empty<(string, string)>()) head += $"{name}: {value}\r\n";
                head += "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                int end = answer.CutAfter is long cut ? (int)Math.Min(cut, body.Length) : body.Length;
                int slice = answer.SliceBytes > 0 ? answer.SliceBytes : Math.Max(1, end);
                for (int at = 0; at < end; at += slice)
                {
                    if (answer.SliceGate is { } gate) await gate.WaitAsync(m_stop.Token);
                    await stream.WriteAsync(body.AsMemory(at, Math.Min(slice, end - at)));
                    await stream.FlushAsync();
                }
                client.Dispose();
            }
            catch (Exception)
            {
                client.Dispose();
            }
        }

        private async Task SendChunked(NetworkStream stream, LocalReply answer)
        {
            var head = $"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\nContent-Type: application/json; charset={m_charset}\r\n"
                + "Transfer-Encoding: chunked\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            var chunk = new List<byte>(Encoding.ASCII.GetBytes($"{answer.Body.Length:x}\r\n"));
            chunk.AddRange(answer.Body);
            chunk.AddRange("\r\n"u8.ToArray());
            var bytes = chunk.ToArray();
            if (!answer.Endless)
            {
                await stream.WriteAsync(bytes);
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
                return;
            }
            // Ends when the client hangs up (the write throws) or the server stops.
            while (!m_stop.IsCancellationRequested) await stream.WriteAsync(bytes, m_stop.Token);
        }

        private static string Reason(int status) => status switch
        {
            200 => "OK",
            404 => "Not Found",
            500 => "Internal Server Error",
            _ => "Status",
        };

        private static async Task<SeenRequest> ReadRequest(NetworkStream stream)
        {
            var buffer = new List<byte>();
            var one = new byte[1];
            while (!EndsWithBlankLine(buffer))
            {
                if (await stream.ReadAsync(one) == 0) throw new EndOfStreamException();
                buffer.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines[1..])
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : 0;
            var body = new byte[length];
            int read = 0;
            while (read < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read));
                if (n == 0) throw new EndOfStreamException();
                read += n;
            }
            return new SeenRequest(first[0], first[1], headers, Encoding.UTF8.GetString(body));
        }

        private static bool EndsWithBlankLine(List<byte> b)
            => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

        public void Dispose()
        {
            m_stop.Cancel();
            m_listener.Stop();
            while (m_held.TryDequeue(out var c)) c.Dispose();
            m_stop.Dispose();
        }
    }
}
