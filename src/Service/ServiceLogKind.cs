using System;

namespace Service
{
    /// <summary>How grave a line of the service's log is; the program hosting the service maps it onto its own log.</summary>
    public enum ServiceLogKind
    {
        Log = 0,
        Warning = 1,
        Error = 2,
    }

    internal static class ServiceLog
    {
        /// <summary>The log of a core or a store made without one: a line on standard error.</summary>
        public static readonly Action<ServiceLogKind, string> StandardError =
            (kind, message) => Console.Error.WriteLine($"{kind}: {message}");
    }
}
