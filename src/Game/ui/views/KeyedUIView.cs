using System.Numerics;

namespace Ostrel.Arch.View
{
    /// <summary>
    /// The keyed face that mappers reach item views through, laid over a view of <typeparamref name="TModel"/>: the
    /// keyed members cast to the model type and use the view's own.
    /// </summary>
    internal interface IKeyedViewFace<TModel> : IView<IHasKey>
        where TModel : IHasKey
    {
        new TModel? model { get; set; }

        new Mem<TModel> source { set; }

        Vector2 CalcSize(TModel model);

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

    /// <summary>The base of list and grid item views: a view that mappers reach through its keyed face.</summary>
    public abstract class KeyedUIView<TModel> : UIView<TModel>, IKeyedViewFace<TModel>
        where TModel : IHasKey
    {
    }

    /// <summary>An animated item view, with the keyed face of <see cref="KeyedUIView{TModel}"/>.</summary>
    public abstract class UIAnimatedKeyedView<TModel> : UIAnimatedView<TModel>, IKeyedViewFace<TModel>
        where TModel : IHasKey
    {
    }
}
