using Ostrel.Arch.View;

namespace Ostrel.Screens.Economy
{
    /// <summary>A horizontal list of collection cells (its direction and margins come from its template).</summary>
    public class CollectionHorizontalItemsView : ScrollListView
    {
    }
}
