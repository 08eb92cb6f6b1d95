using System;

namespace Ostrel
{
    /// <summary>
    /// Marks a stand-in: a type or member that keeps the real one's name and shape until the subsystem that owns it is
    /// built. A stand-in never fakes success; what it cannot do for real throws <see cref="NotImplementedException"/>
    /// naming itself. Building the real type removes the mark.
    /// </summary>
    [AttributeUsage(
        AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum
        | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor
        | AttributeTargets.Event,
        Inherited = false)]
    public sealed class PlaceholderAttribute : Attribute
    {
    }
}
