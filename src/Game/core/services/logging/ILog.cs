namespace Ostrel.Logging
{
    /// <summary>A named logger with three levels; a disabled level costs no formatting.</summary>
    public interface ILog
    {
        bool isDebugEnabled { get; }

        bool isWarnEnabled { get; }

        bool isErrorEnabled { get; }

        void Debug(object? obj);

        void DebugFormat(string format, params object?[] args);

        void Warn(object? obj);

        void WarnFormat(string format, params object?[] args);

        void Error(object? obj);

        void ErrorFormat(string format, params object?[] args);
    }

    public interface ILogFactory
    {
        ILog GetLogger(string name);
    }
}
