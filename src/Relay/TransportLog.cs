using System;
using System.Globalization;
using LiteNetLib;

namespace Relay
{
    /// <summary>
    /// The transport's own log lines (a socket that cannot bind, with its trace), which it writes to standard output
    /// unless given a logger: each is one line to <c>debug</c>, or nothing. A program installs it once, before any
    /// socket opens (<see cref="Install"/>); its own one-line errors say what failed.
    /// </summary>
    public sealed class TransportLog : INetLogger
    {
        private readonly Action<string>? m_debug;

        public TransportLog(Action<string>? debug) => m_debug = debug;

        /// <summary>Makes the transport, process-wide, write to <paramref name="debug"/> only (null: nowhere).</summary>
        public static void Install(Action<string>? debug) => NetDebug.Logger = new TransportLog(debug);

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (m_debug is null) return;
            var text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
            // The trace the transport appends is the debug reader's; the first line says what happened.
            int end = text.IndexOfAny(s_lineBreaks);
            m_debug($"transport {level}: {(end < 0 ? text : text[..end])}");
        }

        private static readonly char[] s_lineBreaks = { '\r', '\n' };
    }
}
