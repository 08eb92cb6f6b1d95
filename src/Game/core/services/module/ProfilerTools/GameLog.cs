/*
 * Routes error messages from static calls to one logger, which writes them to the engine log.
 * GameLog.LogError goes through Logger, which creates a GameLogger on first use and keeps it;
 * AssetsPool reports destroyed spares this way.
 */
using Stage;

namespace UniMossoModules.UniCore.Runtime.ProfilerTools
{
    public interface IGameLogger
    {
        void LogError(string message, object? source);
    }

    /// <summary>Writes errors to the engine log, with the engine object that raised them as context.</summary>
    public sealed class GameLogger : IGameLogger
    {
        private readonly bool m_addTimeStamp;

        public GameLogger(string name)
        {
            Enabled = true;
            m_addTimeStamp = true;
            Name = name;
        }

        public bool Enabled { get; set; }

        public string Name { get; }

        public bool AddTimeStamp => m_addTimeStamp;

        public void LogError(string message, object? source)
        {
            // Only an engine object can be passed on as context; any other source is left out of
            // the log.
            if (source is StageObject context) StageLog.Error(message, context);
            else StageLog.Error(message);
        }
    }

    public static class GameLog
    {
        private static IGameLogger? s_logger;

        public static IGameLogger Logger => s_logger ??= new GameLogger("GameLog");

        public static void LogError(string message, object? source = null) => Logger.LogError(message, source);
    }
}
