/*
 * Holds the margins that GridView takes off its width and adds to its height; they start at zero
 * and may be negative, as nothing checks them.
 */
namespace Ostrel.Arch.View
{
    /// <summary>Four integer margins: left, right, top, bottom.</summary>
    public sealed class RectOffset
    {
        public int left;
        public int right;
        public int top;
        public int bottom;

        public RectOffset()
        {
        }

        public RectOffset(int left, int right, int top, int bottom)
        {
            this.left = left;
            this.right = right;
            this.top = top;
            this.bottom = bottom;
        }

        /// <summary>
        /// Summed at each read, so it follows later field changes.
        /// </summary>
        public int horizontal => left + right;

        public int vertical => top + bottom;
    }
}
