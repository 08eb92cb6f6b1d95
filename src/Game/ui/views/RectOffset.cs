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

        public int horizontal => left + right;

        public int vertical => top + bottom;
    }

    /// <summary>The templates of items: lists and grids measure items on them, never on instances.</summary>
    internal static class ItemTemplates
    {
        /// <summary>The item's template through <paramref name="resolver"/>; a template that did not load is an error here.</summary>
        public static IView<IHasKey> Get(IHasKey item, IViewResolver? resolver)
            => ViewLoader.Load(item, resolver) ?? throw Missing(item);

        /// <summary>The error for an item without a template (the loader has logged why).</summary>
        public static System.InvalidOperationException Missing(IHasKey item)
            => new("No view template for an item of type " + item.GetType().Name);
    }
}
