using System;

namespace Stage
{
    /// <summary>
    /// The base of attributes that describe how a field shows in editing tools (headers, tooltips, ranges). They have no
    /// effect at run time: there is no editor here, and data files are not checked against them.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
    public abstract class InspectorAttribute : Attribute
    {
    }

    public sealed class HeaderAttribute : InspectorAttribute
    {
        public HeaderAttribute(string header) => Header = header;

        public string Header { get; }
    }

    public sealed class TooltipAttribute : InspectorAttribute
    {
        public TooltipAttribute(string tooltip) => Tooltip = tooltip;

        public string Tooltip { get; }
    }

    public sealed class RangeAttribute : InspectorAttribute
    {
        public RangeAttribute(float min, float max)
        {
            Min = min;
            Max = max;
        }

        public float Min { get; }

        public float Max { get; }
    }

    public sealed class SpaceAttribute : InspectorAttribute
    {
        public SpaceAttribute(float height = 8f) => Height = height;

        public float Height { get; }
    }

    public sealed class TextAreaAttribute : InspectorAttribute
    {
    }

    public sealed class HideInInspectorAttribute : InspectorAttribute
    {
    }
}
