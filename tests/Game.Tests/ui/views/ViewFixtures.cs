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
