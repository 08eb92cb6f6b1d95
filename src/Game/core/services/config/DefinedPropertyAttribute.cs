using System;
using Stage;

namespace Ostrel
{
    /// <summary>Tells editing tools which type a field's values are defined by; it does nothing at run time.</summary>
    public class DefinedPropertyAttribute : InspectorAttribute
    {
        public DefinedPropertyAttribute(Type type) => Type = type;

        public Type Type { get; }
    }
}
