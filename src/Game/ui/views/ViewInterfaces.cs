using System.Numerics;
using Ostrel.Async;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>A model with an identity among its siblings; mappers reuse an item view for a model of the same key.</summary>
    public interface IHasKey
    {
        Key? key { get; }
    }

    /// <summary>A keyed model told when a view takes it and when the view lets it go.</summary>
    public interface IViewModel : IHasKey
    {
        void DidViewAttached();

        void DidViewDetached();
    }

    /// <summary>A node of the render tree: views and mappers register the elements bound while they render.</summary>
    public interface IViewTreeElement
    {
        void AddChild(IViewTreeElement element);

        void ResetModel();
    }

    /// <summary>The face of every view, whatever its model.</summary>
    public interface IView
    {
        LayoutRect layoutRect { get; }

        SceneObject sceneObject { get; }

        void ResetModel();

        Future Show();

        Future Hide();

        /// <summary>Binds the model as a plain source; null keeps the current model (unlike a null <c>model</c> write).</summary>
        void SetModel(IHasKey? model);
    }

    /// <summary>A view bound to a model of one type, or to a reactive source of one.</summary>
    public interface IView<TModel> : IView
    {
        TModel? model { get; set; }

        Mem<TModel> source { set; }

        /// <summary>The size an item for <paramref name="model"/> takes; lists ask it of their item templates.</summary>
        Vector2 CalcSize(TModel model);
    }

    /// <summary>Marks a view whose Show and Hide animate.</summary>
    public interface IAnimatedView : IView
    {
    }
}
