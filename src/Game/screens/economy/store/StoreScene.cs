using Ostrel.Arch.Scene;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The store page of the home pager: the no-ads banner, the timed bonus, the starter pack and the ticket packs, in a
    /// grid under the header's currencies.
    /// </summary>
    public sealed class StoreScene : SingleViewScene<StoreView, IStoreModel>
    {
        /// <param name="parent">Where the view goes (none: the views' root); the pager moves it into its page afterwards.</param>
        public StoreScene(Transform? parent)
        {
            SetHeader(HeaderState.Hidden with { gold = true, ticket = true, energy = true, settings = true, footer = true });
            CreateView(Defines.UI.Store, new StoreModel(), parent);
        }

        public override string analyticsName => "BankScreen";
    }
}
