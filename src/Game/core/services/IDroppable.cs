using System;

namespace Ostrel.Platform
{
    /// <summary>An object whose life ends exactly once: <see cref="Drop"/> tears it down, then tells the listeners.</summary>
    public interface IDroppable
    {
        bool dropped { get; }

        event Action dropping;

        void Drop();
    }
}
