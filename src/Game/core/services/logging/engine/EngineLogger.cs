using System;
using System.Globalization;
using Stage;

namespace Ostrel.Logging.Engine
{
    /// <summary>Writes to an engine log sink, tagged by its name; the level is tested before any formatting.</summary>
    public sealed class EngineLogger : ILog
    {
        /// <summary>Where an entry goes: kind, message, tag.</summary>
        internal delegate void Sink(LogKind kind, string message, string tag);

        internal static readonly Sink DefaultSink = static (kind, message, tag) => StageLog.Write(kind, message, tag);

        private readonly EngineLoggerFactory m_factory;
        private readonly Sink m_logger;
        private readonly string m_name;

        internal EngineLogger(EngineLoggerFactory factory, Sink logger, string name)
        {
            m_factory = factory ?? throw new ArgumentNullException(nameof(factory));
            m_logger = logger ?? throw new ArgumentNullException(nameof(logger));
            m_name = name ?? string.Empty;
        }

        public bool isDebugEnabled => m_factory.Level < EngineLoggerFactory.LogType.Warn;

        public bool isWarnEnabled => m_factory.Level < EngineLoggerFactory.LogType.Error;

        public bool isErrorEnabled => m_factory.Level < EngineLoggerFactory.LogType.None;

        public void Debug(object? obj)
        {
            if (isDebugEnabled) m_logger(LogKind.Log, Text(obj), m_name);
        }

        public void DebugFormat(string format, params object?[] args)
        {
            if (isDebugEnabled) m_logger(LogKind.Log, Format(format, args), m_name);
        }

        public void Warn(object? obj)
        {
            if (isWarnEnabled) m_logger(LogKind.Warning, Text(obj), m_name);
        }

        public void WarnFormat(string format, params object?[] args)
        {
            if (isWarnEnabled) m_logger(LogKind.Warning, Format(format, args), m_name);
        }

        public void Error(object? obj)
        {
            if (isErrorEnabled) m_logger(LogKind.Error, Text(obj), m_name);
        }

        public void ErrorFormat(string format, params object?[] args)
        {
            if (isErrorEnabled) m_logger(LogKind.Error, Format(format, args), m_name);
        }

        private static string Text(object? obj) => obj?.ToString() ?? "Null";

        private static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
    }
}
