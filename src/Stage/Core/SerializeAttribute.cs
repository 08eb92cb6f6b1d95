using System;

namespace Stage
{
    /// <summary>
    /// Marks a field of a component or asset, of any access level, as one that template, scene and asset data may set.
    /// Public instance fields are settable without it.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
    public sealed class SerializeAttribute : Attribute
    {
    }

    /// <summary>Keeps a public field out of the data: files may not set it.</summary>
    [AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
    public sealed class NotSerializedAttribute : Attribute
    {
    }
}
