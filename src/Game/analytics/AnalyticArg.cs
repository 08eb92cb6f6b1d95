using System;

namespace Ostrel.Analytics
{
    public enum AnalyticArgType
    {
        String = 0,
        Int = 1,
    }

    /// <summary>A named argument of a report: a text or a 32-bit integer.</summary>
    public struct AnalyticArg
    {
        public string name;
        public AnalyticArgType type;
        public string stringValue;
        public int intValue;

        /// <summary>The text for <see cref="AnalyticArgType.String"/>, the boxed integer for <see cref="AnalyticArgType.Int"/>.</summary>
        public readonly object GetValue() => type switch
        {
            AnalyticArgType.String => stringValue,
            AnalyticArgType.Int => intValue,
            _ => throw new InvalidOperationException("Invalid type " + type),
        };
    }
}
