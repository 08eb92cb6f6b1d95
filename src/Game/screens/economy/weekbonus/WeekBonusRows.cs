using System;
using System.Numerics;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// Lays the day cards out in rows from the parent's top-left corner: the first row from the left edge, every later
    /// row centred on the widths of its own items (those that fit in the row, in order). Widths are whole pixels.
    /// </summary>
    internal struct WeekBonusRows
    {
        private readonly int m_rowWidth;
        private int m_x;
        private int m_y;
        private int m_placed;

        public WeekBonusRows(float rowWidth)
        {
            m_rowWidth = (int)rowWidth;
            m_x = 0;
            m_y = 0;
            m_placed = 0;
        }

        /// <summary>
        /// The top-left corner (x, -y) of the next item, <paramref name="width"/> by <paramref name="height"/>;
        /// <paramref name="widths"/> are the widths of every item, which centre a new row.
        /// </summary>
        public Vector2 Next(float width, float height, ReadOnlySpan<int> widths)
        {
            int w = (int)width;
            if (m_x + w > m_rowWidth)
            {
                m_y += (int)height;
                int row = 0;
                for (int i = m_placed; i < widths.Length && row + widths[i] <= m_rowWidth; i++) row += widths[i];
                m_x = (m_rowWidth - row) / 2;
            }
            var corner = new Vector2(m_x, -m_y);
            m_placed++;
            m_x += w;
            return corner;
        }
    }
}
