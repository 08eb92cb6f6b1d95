using System.Collections.Generic;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>Reusable maps from item model to rectangle for layout code.</summary>
    public static class ViewPools
    {
        private static readonly Stack<Dictionary<IHasKey, Rect>> s_modelToRectPool = new();

        public static Dictionary<IHasKey, Rect> GetModelToRect()
            => s_modelToRectPool.Count > 0 ? s_modelToRectPool.Pop() : new Dictionary<IHasKey, Rect>();

        /// <summary>Clears <paramref name="map"/> and keeps it for the next <see cref="GetModelToRect"/>.</summary>
        public static void Recycle(Dictionary<IHasKey, Rect> map)
        {
            map.Clear();
            s_modelToRectPool.Push(map);
        }

        static ViewPools() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_modelToRectPool.Clear();
    }

    /// <summary>Three panels, and an error text, that follow the state of a loadable value; any of them may be unset.</summary>
    public sealed class LoadObjectViewHolder
    {
        [Serialize] private SceneObject? m_loadingPanel = null;
        [Serialize] private SceneObject? m_valuePanel = null;
        [Serialize] private SceneObject? m_errorPanel = null;
        [Serialize] private TextLabel? m_errorText = null;

        public LoadObjectViewHolder()
        {
        }

        public LoadObjectViewHolder(SceneObject? loadingPanel, SceneObject? valuePanel, SceneObject? errorPanel, TextLabel? errorText)
        {
            m_loadingPanel = loadingPanel;
            m_valuePanel = valuePanel;
            m_errorPanel = errorPanel;
            m_errorText = errorText;
        }

        /// <summary>Each panel by its state bit, so a refresh or a retry shows two at once.</summary>
        public void Set(ILoadObject model)
        {
            var state = model.state;
            if (m_loadingPanel) m_loadingPanel!.SetActive((state & LoadObjectState.Loading) != 0);
            if (m_errorPanel) m_errorPanel!.SetActive((state & LoadObjectState.Error) != 0);
            if (m_valuePanel) m_valuePanel!.SetActive((state & LoadObjectState.Value) != 0);
            if (m_errorText) m_errorText!.Text = model.error ?? string.Empty;
        }
    }
}
