using System;

namespace Ostrel.Async
{
    internal enum FutureState
    {
        Running = 0,
        Value = 1,
        Error = 2,
    }

    /// <summary>A handler of a failure that no continuation observed.</summary>
    public delegate void UnobservedFutureError(Exception ex);
}
