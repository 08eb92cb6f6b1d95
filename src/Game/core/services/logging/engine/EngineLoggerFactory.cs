using Stage;

namespace Ostrel.Logging.Engine
{
    /// <summary>Makes loggers that write to the engine log, at the level set here (read by every logger at every call).</summary>
    public sealed class EngineLoggerFactory : ILogFactory
    {
        public enum LogType
        {
            Debug = 0,
            Warn = 1,
            Error = 2,
            None = 3,
        }

        private LogType m_logType = s_startLogType;
        private static LogType s_startLogType = LogType.Debug;

        /// <summary>
        /// The level every factory made from now on starts at: <see cref="LogType.Debug"/> unless the program chose
        /// another at its start (the host's --log-level).
        /// </summary>
        public static LogType startLogType
        {
            get => s_startLogType;
            set => s_startLogType = value;
        }

        static EngineLoggerFactory() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_startLogType = LogType.Debug;

        public LogType logType
        {
            get => m_logType;
            set => m_logType = value;
        }

        internal LogType Level => m_logType;

        public bool isDebugEnabled => m_logType < LogType.Warn;

        public bool isWarnEnabled => m_logType < LogType.Error;

        public bool isErrorEnabled => m_logType < LogType.None;

        /// <summary>A new logger for every call: there is no cache.</summary>
        public ILog GetLogger(string name) => new EngineLogger(this, EngineLogger.DefaultSink, name);
    }
}
