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
        private readonly bool _addTimeStamp;

        public GameLogger(string name)
        {
            Enabled = true;
            _addTimeStamp = true;
            Name = name;
        }

        public bool Enabled { get; set; }

        public string Name { get; }

        public bool AddTimeStamp => _addTimeStamp;

        public void LogError(string message, object? source)
        {
            if (source is StageObject context) StageLog.Error(message, context);
            else StageLog.Error(message);
        }
    }

    public static class GameLog
    {
        private static IGameLogger? _logger;

        public static IGameLogger Logger => _logger ??= new GameLogger("GameLog");

        public static void LogError(string message, object? source = null) => Logger.LogError(message, source);
    }
}
