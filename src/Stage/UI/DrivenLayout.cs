using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>Which layout values of a rectangle a component owns.</summary>
    [Flags]
    public enum DrivenProperties
    {
        None = 0,
        AnchoredPosition = 1 << 0,
        AnchorMin = 1 << 1,
        AnchorMax = 1 << 2,
        Pivot = 1 << 3,
        SizeDelta = 1 << 4,
        Rotation = 1 << 5,
        Scale = 1 << 6,
        All = AnchoredPosition | AnchorMin | AnchorMax | Pivot | SizeDelta | Rotation | Scale,
    }

    /// <summary>
    /// A component's record of the rectangles whose layout it drives, so tools and other layout code can tell that
    /// those values are owned. It only records: nothing stops a write.
    /// </summary>
    public sealed class DrivenLayout
    {
        private readonly List<LayoutRect> m_rects = new();

        public IReadOnlyList<LayoutRect> Rects => m_rects;

        public void Add(StageObject driver, LayoutRect rect, DrivenProperties properties)
        {
            ArgumentNullException.ThrowIfNull(driver);
            ArgumentNullException.ThrowIfNull(rect);
            rect.DrivenBy = driver;
            rect.DrivenProperties |= properties;
            if (!m_rects.Contains(rect)) m_rects.Add(rect);
        }

        /// <summary>Releases every rectangle this record drives.</summary>
        public void Clear()
        {
            foreach (var r in m_rects)
            {
                if (r.IsDestroyed) continue;
                r.DrivenBy = null;
                r.DrivenProperties = DrivenProperties.None;
            }
            m_rects.Clear();
        }
    }

    public partial class LayoutRect
    {
        /// <summary>The component that drives some of this rectangle's layout, or null.</summary>
        public StageObject? DrivenBy { get; internal set; }

        public DrivenProperties DrivenProperties { get; internal set; }
    }
}
