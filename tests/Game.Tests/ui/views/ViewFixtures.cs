using System;
using System.Collections.Generic;
using Ostrel.Arch.View;
using Ostrel.Async;
using Stage;
using Key = Ostrel.Arch.View.Key;

namespace Game.Tests.Ui.Views
{
    /// <summary>A model that writes its attach and detach calls to a shared record; equal when the names are.</summary>
    internal sealed class RecModel : ViewModel
    {
        private readonly List<string> m_record;

        public RecModel(string name, List<string> record, Key? key = null)
            : base(key)
        {
            Name = name;
            m_record = record;
        }

        public string Name { get; }

        public override void DidViewAttached() => m_record.Add("attached " + Name);

        public override void DidViewDetached() => m_record.Add("detached " + Name);

        public override bool Equals(object? obj) => obj is RecModel other && other.Name == Name;

        public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);

        public override string ToString() => Name;
    }

    /// <summary>A view that writes its hooks to a record, with the render context each render saw.</summary>
    internal class RecordingView : UIView<RecModel>
    {
        public List<string> Record = new();
        public readonly List<bool> FirstRenders = new();
        public readonly List<int> ChildIndexes = new();
        public Action? OnRender;

        protected override void DidModelSet() => Record.Add("set " + model);

        protected override void WillModelReset() => Record.Add("reset " + model);

        protected override void Render()
        {
            Record.Add("render " + model);
            FirstRenders.Add(ViewContext.FirstRender);
            ChildIndexes.Add(ViewContext.ChildIndex);
            OnRender?.Invoke();
        }

        public static RecordingView Make(string name = "view", bool active = true)
        {
            var obj = new SceneObject(name);
            obj.AddComponent<LayoutRect>();
            if (!active) obj.SetActive(false);
            return obj.AddComponent<RecordingView>();
        }
    }

    /// <summary>A keyed item model named for the tests' records, optionally with a visibility.</summary>
    internal class ItemModel : ViewModel
    {
        public ItemModel(string name, Key? key)
            : base(key)
        {
            Name = name;
        }

        public ItemModel(string name)
            : this(name, name)
        {
        }

        public string Name { get; }

        public override string ToString() => Name;
    }

    internal sealed class VisibleItem : ItemModel, IHasVisibility
    {
        public VisibleItem(string name, bool visible)
            : base(name)
        {
            this.visible = visible;
        }

        public bool visible { get; }
    }

    /// <summary>The keyed item view of the fixtures: its shows, hides, models and renders go to <see cref="Events"/>.</summary>
    internal class KeyedItemView : KeyedUIView<ItemModel>
    {
        public static readonly List<string> Events = new();

        public Action? OnRender;

        public override Future Show()
        {
            Events.Add("show " + SceneObject.Name);
            return base.Show();
        }

        public override Future Hide()
        {
            Events.Add("hide " + SceneObject.Name);
            return base.Hide();
        }

        protected override void DidModelSet() => Events.Add("set " + model);

        protected override void Render()
        {
            Events.Add("render " + model + " at " + ViewContext.ChildIndex);
            OnRender?.Invoke();
        }
    }

    /// <summary>A view of a list model that renders its items through a pooled mapper under its own rectangle.</summary>
    internal sealed class ListOwnerView : UIView<ICollectionViewModel>
    {
        public PooledKeyedViewMapper? Mapper;

        protected override void DidModelSet()
            => Mapper ??= new PooledKeyedViewMapper(m => ViewLoader.Load(m, model!.resolver), layoutRect, false);

        protected override void Render() => Mapper!.Render(model!.items);
    }

    /// <summary>An animated item view of the fixtures (show and hide assets set in its template).</summary>
    internal sealed class PopupView : UIAnimatedKeyedView<ItemModel>
    {
    }

    /// <summary>Receives an animated view's wired shown event.</summary>
    internal sealed class ShownReceiver : Script
    {
        public readonly List<bool> Calls = new();

        public void Shown(bool shown) => Calls.Add(shown);
    }

    /// <summary>The stock driver, counting its calls.</summary>
    internal sealed class RecordingDriver : ViewAnimationDriver
    {
        public int Shows;
        public int Hides;

        public override Future Show(IView view)
        {
            Shows++;
            return base.Show(view);
        }

        public override Future Hide(IView view)
        {
            Hides++;
            return base.Hide(view);
        }
    }

    /// <summary>A scroll list that records every item's place as it renders.</summary>
    internal sealed class RecordingScrollList : ScrollListView
    {
        public readonly List<(string name, float position, float size)> Places = new();

        protected override void OnRenderItem(IHasKey itemModel, float position, float size)
            => Places.Add((((ItemModel)itemModel).Name, position, size));
    }

    /// <summary>A list item that holds a grid of its own items.</summary>
    internal sealed class GridItemModel : ItemModel
    {
        public GridItemModel(string name, CollectionViewModel collection)
            : base(name)
        {
            this.collection = collection;
        }

        public CollectionViewModel collection { get; }
    }

    /// <summary>A list item view whose measure is its grid's.</summary>
    internal sealed class GridItemView : KeyedUIView<ItemModel>
    {
        [Serialize] private GridView? m_grid = null;

        public GridView Grid => m_grid!;

        public override System.Numerics.Vector2 CalcSize(ItemModel model) => m_grid!.CalcSize(((GridItemModel)model).collection);

        protected override void Render() => m_grid!.model = ((GridItemModel)model!).collection;
    }

    /// <summary>A resolver that names one template (or none) for every model.</summary>
    internal sealed class FixedResolver : IViewResolver
    {
        private readonly string? m_name;

        public FixedResolver(string? name) => m_name = name;

        public string? Resolve(IHasKey viewModel) => m_name;
    }

    /// <summary>View tests whose content root is the fixtures folder beside the tests.</summary>
    public abstract class ViewContentTest : GameTest
    {
        protected ViewContentTest()
        {
            AppInfo.ContentRoot = System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures");
            KeyedItemView.Events.Clear();
        }

        /// <summary>Registers the template attribute rows of the fixtures' item model types.</summary>
        protected static void RegisterItemTemplates(params (Type type, string template)[] rows)
        {
            Ostrel.Shell.GetCustomAttributesHack<AttachViewAttribute>.MarkGenerated();
            Ostrel.Shell.GetCustomAttributesHack<AttachViewResolverAttribute>.MarkGenerated();
            foreach (var (type, template) in rows)
                Ostrel.Shell.GetCustomAttributesHack<AttachViewAttribute>.Register(type, new[] { new AttachViewAttribute(template) });
        }
    }
}
