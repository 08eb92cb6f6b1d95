using System;
using System.Collections.Generic;
using Ostrel.Arch.View;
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
}
