using System;
using System.IO;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;

namespace Stage
{
    public sealed partial class WebRequest
    {
        internal const string EndedEarlyText = "The response ended prematurely, with at least {0} additional bytes expected.";

        private long m_received;
        private long m_expected = -1;
        private string? m_bodyFile;
        private IncrementalHash? m_bodyHash;

        /// <summary>The bytes of the reply's body received so far; live while the request is on the wire.</summary>
        public long BytesReceived => Interlocked.Read(ref m_received);

        /// <summary>The length the reply declared for its body; null while unknown or when it gave none.</summary>
        public long? ExpectedBytes
        {
            get
            {
                long expected = Interlocked.Read(ref m_expected);
                return expected < 0 ? null : expected;
            }
        }

        /// <summary>
        /// The share of the body received, 0 to 1: the bytes received over the reply's declared length, 0 while no length
        /// is known, and 1 once the request is done.
        /// </summary>
        public float DownloadProgress
        {
            get
            {
                if (IsDone) return 1f;
                long expected = Interlocked.Read(ref m_expected);
                if (expected <= 0) return 0f;
                return (float)Math.Min(1.0, (double)Interlocked.Read(ref m_received) / expected);
            }
        }

        /// <summary>The full path a successful body is written to; null when the body is kept in memory.</summary>
        public string? BodyFile => m_bodyFile;

        /// <summary>
        /// Writes the body of a successful reply (status 200 to 299) to the data file <paramref name="dataPath"/> instead of
        /// keeping it (<see cref="Bytes"/> and <see cref="Text"/> stay empty): it streams into "<c>file.tmp</c>" beside it and
        /// replaces the file only once it arrived whole, so a failed or torn transfer leaves the file as it was. An error
        /// reply's body is kept in memory as usual. Only before sending; the path follows <see cref="DataFiles"/>' rules.
        /// </summary>
        public WebRequest SaveBodyTo(string dataPath)
        {
            var full = DataFiles.Resolve(dataPath);
            ThrowIfSent();
            m_bodyFile = full;
            return this;
        }

        /// <summary>As <see cref="SaveBodyTo"/>, to a full path the caller has already checked.</summary>
        internal WebRequest SaveBodyToPath(string fullPath, IncrementalHash? hash)
        {
            ThrowIfSent();
            m_bodyFile = fullPath;
            m_bodyHash = hash;
            return this;
        }

        /// <summary>
        /// Reads a body from <paramref name="stream"/> into memory or into the body file, counting the progress; gives the
        /// outcome. <paramref name="length"/> is the declared length (null when unknown): a body that ends before it is torn.
        /// </summary>
        private async Task<Outcome> ReadBody(Stream stream, long? length, int status, string? statusError, string? charset, CancellationToken cancel)
        {
            bool toFile = m_bodyFile is not null && status is >= 200 and < 300;
            // An error reply meant for a file is read as text, so its limit is a text's.
            long limit = m_bodyFile is not null && !toFile ? Math.Min(m_maxReplyBytes, DefaultMaxReplyBytes) : m_maxReplyBytes;
            Interlocked.Exchange(ref m_expected, length ?? -1);
            if (length > limit) return Failed(TooLargeText);
            string? temp = toFile ? m_bodyFile + AtomicFile.TempSuffix : null;
            FileStream? file = null;
            MemoryStream? memory = null;
            try
            {
                if (temp is not null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
                    file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous);
                }
                else
                {
                    memory = new MemoryStream();
                }
                var buffer = new byte[81920];
                long total = 0;
                while (true)
                {
                    int want = length is long l ? (int)Math.Min(buffer.Length, l - total) : buffer.Length;
                    int n = want == 0 ? 0 : await stream.ReadAsync(buffer.AsMemory(0, want), cancel).ConfigureAwait(false);
                    if (n == 0) break;
                    if (total + n > limit) return Failed(TooLargeText);
                    if (file is not null)
                    {
                        await file.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                        m_bodyHash?.AppendData(buffer, 0, n);
                    }
                    else
                    {
                        memory!.Write(buffer, 0, n);
                    }
                    total += n;
                    Interlocked.Exchange(ref m_received, total);
                }
                if (length is long declared && total < declared)
                    return Failed(string.Format(System.Globalization.CultureInfo.InvariantCulture, EndedEarlyText, declared - total));
                if (file is not null)
                {
                    await file.FlushAsync(cancel).ConfigureAwait(false);
                    file.Flush(flushToDisk: true);
                    file.Dispose();
                    file = null;
                    File.Move(temp!, m_bodyFile!, overwrite: true);
                    temp = null;
                    return new Outcome(status, statusError, string.Empty, System.Array.Empty<byte>(), null);
                }
                var bytes = memory!.ToArray();
                return new Outcome(status, statusError, Decode(bytes, charset), bytes, null);
            }
            finally
            {
                file?.Dispose();
                memory?.Dispose();
                if (temp is not null) DeleteQuietly(temp);
            }
        }

        private static void DeleteQuietly(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
