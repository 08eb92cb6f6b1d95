using System;
using System.IO;
using Ostrel.Logging;
using Ostrel.Logging.Engine;
using Stage;

namespace Host
{
    /// <summary>
    /// The run's log as its options shape it: the least kind of the console (errors only with --quiet) and of the
    /// game's loggers (their debug lines only at --log-level debug), and the --log file. Disposed, the process's log
    /// is as it was.
    /// </summary>
    internal sealed class HostLog : IDisposable
    {
        private readonly LogKind m_previousConsole;
        private readonly EngineLoggerFactory.LogType m_previousStart;
        private readonly LogFileSink? m_file;
        private readonly string? m_path;
        private string? m_problem;

        private HostLog(HostOptions options, LogFileSink? file)
        {
            m_previousConsole = StageLog.ConsoleMinimumKind;
            m_previousStart = EngineLoggerFactory.startLogType;
            m_file = file;
            m_path = options.LogFile;
            var least = LeastKind(options.LogLevel);
            StageLog.ConsoleMinimumKind = options.Quiet ? LogKind.Error : least;
            EngineLoggerFactory.startLogType = LoggerLevel(options.LogLevel);
            // A factory installed already hears the level too: its loggers read it at every call.
            if (LogManager.factory is EngineLoggerFactory factory) factory.logType = EngineLoggerFactory.startLogType;
        }

        /// <summary>The engine log's least kind for a --log-level: info writes the log's lines, not its debug ones.</summary>
        public static LogKind LeastKind(HostLogLevel level) => level switch
        {
            HostLogLevel.Debug => LogKind.Debug,
            HostLogLevel.Info => LogKind.Log,
            HostLogLevel.Warning => LogKind.Warning,
            _ => LogKind.Error,
        };

        /// <summary>The game's loggers' level for a --log-level: they have no information level, so info is warn.</summary>
        public static EngineLoggerFactory.LogType LoggerLevel(HostLogLevel level) => level switch
        {
            HostLogLevel.Debug => EngineLoggerFactory.LogType.Debug,
            HostLogLevel.Info or HostLogLevel.Warning => EngineLoggerFactory.LogType.Warn,
            _ => EngineLoggerFactory.LogType.Error,
        };

        /// <summary>
        /// Shapes the log for <paramref name="options"/>; null with <paramref name="problem"/> the one line when the
        /// --log file cannot be opened.
        /// </summary>
        public static HostLog? Open(HostOptions options, out string? problem)
        {
            problem = null;
            LogFileSink? file = null;
            if (options.LogFile is { } path)
            {
                try
                {
                    file = StageLog.OpenFile(path, LeastKind(options.LogLevel));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    problem = $"{path}: the log file cannot be opened ({e.Message.TrimEnd('.')})";
                    return null;
                }
            }
            return new HostLog(options, file);
        }

        /// <summary>Writes what the file holds; the frame loop calls it at each frame's end.</summary>
        public void Flush() => m_file?.Flush();

        /// <summary>The one line saying that the --log file cannot be written (a full disk), or null while it can.</summary>
        public string? Problem => m_file?.Problem is { } reason ? m_problem ??= $"{m_path}: the log file cannot be written ({reason}); it holds what came before" : null;

        public void Dispose()
        {
            m_file?.Dispose();
            StageLog.ConsoleMinimumKind = m_previousConsole;
            EngineLoggerFactory.startLogType = m_previousStart;
            if (LogManager.factory is EngineLoggerFactory factory) factory.logType = m_previousStart;
        }
    }
}
