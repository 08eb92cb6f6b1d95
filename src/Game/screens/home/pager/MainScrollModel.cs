namespace Ostrel.Screens.Home
{
    /// <summary>The home pager's model: it has no members; the pages carry their own.</summary>
    public interface IMainScrollModel
    {
    }

    public sealed class MainScrollModel : IMainScrollModel
    {
    }

    /// <summary>
    /// A page of the home pager that stays drawn while a popup pauses the pager (the collection and item-sets pages):
    /// the pager then keeps its own view, which holds the pages, shown too.
    /// </summary>
    public interface IKeepsViewOnPause
    {
        bool keepsViewOnPause { get; }
    }
}
