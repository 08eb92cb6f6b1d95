using System.Numerics;

namespace Ostrel.Arch.View
{
    /// <summary>The base of list and grid item views: a view that mappers reach through its keyed face.</summary>
    public abstract class KeyedUIView<TModel> : UIView<TModel>, IView<IHasKey>
        where TModel : IHasKey
    {
        IHasKey? IView<IHasKey>.model
        {
            get => model;
            set => model = (TModel?)value;
        }

        /// <summary>Takes the source's value once and binds it as a plain value: later changes of its atom do not reach the view.</summary>
        Mem<IHasKey> IView<IHasKey>.source
        {
            set => source = new Mem<TModel>((TModel)value.val!);
        }

        Vector2 IView<IHasKey>.CalcSize(IHasKey model) => CalcSize((TModel)model);
    }
}
