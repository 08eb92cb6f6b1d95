namespace Ostrel.Logging
{
    /// <summary>The silent logger: every level off, every write ignored.</summary>
    public sealed class EmptyLog : ILog
    {
        public bool isDebugEnabled => false;

        public bool isWarnEnabled => false;

        public bool isErrorEnabled => false;

        public void Debug(object? obj)
        {
        }

        public void DebugFormat(string format, params object?[] args)
        {
        }

        public void Warn(object? obj)
        {
        }

        public void WarnFormat(string format, params object?[] args)
        {
        }

        public void Error(object? obj)
        {
        }

        public void ErrorFormat(string format, params object?[] args)
        {
        }
    }

    /// <summary>Gives one shared <see cref="EmptyLog"/> for every name.</summary>
    public sealed class EmptyLogFactory : ILogFactory
    {
        private static readonly EmptyLog s_emptyLog = new();

        public ILog GetLogger(string name) => s_emptyLog;
    }
}
