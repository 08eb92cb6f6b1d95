using System;

namespace Stage
{
    /// <summary>Marks a method of a component that a remote call (<see cref="RelayView.Call"/>) may reach by its name.</summary>
    [AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
    public sealed class RelayCallAttribute : Attribute
    {
    }
}
