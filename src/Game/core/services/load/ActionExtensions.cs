using System;

namespace Ostrel
{
    public static class ActionExtensions
    {
        /// <summary>Calls the action when there is one.</summary>
        public static void TryInvoke(this Action? action) => action?.Invoke();

        public static void TryInvoke<T>(this Action<T>? action, T arg) => action?.Invoke(arg);
    }
}
