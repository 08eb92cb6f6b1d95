using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A node of the visual wiring graph: scene data connects events to its inputs (its methods), so a graph of nodes on
    /// scene objects runs without code of its own. Interface views are nodes too.
    /// </summary>
    public interface IWiringNode
    {
        string Name { get; }

        /// <summary>The object the node lives on.</summary>
        SceneObject SceneObject { get; }

        int InstanceId { get; }

        /// <summary>Where the graph editor draws the node; no effect at run time.</summary>
        Vector2 EditorPosition { get; set; }
    }

    /// <summary>The base of wiring nodes: a behaviour that reacts to being enabled and disabled.</summary>
    public abstract class WiringNode : Script, IWiringNode
    {
        [Serialize] private Vector2 m_editorPosition;

        public Vector2 EditorPosition
        {
            get => m_editorPosition;
            set => m_editorPosition = value;
        }

        protected override void OnEnabled() => OnNodeEnabled();

        protected override void OnDisabled() => OnNodeDisabled();

        /// <summary>The node became live: connect what it drives.</summary>
        protected virtual void OnNodeEnabled()
        {
        }

        /// <summary>The node stopped: release what it connected.</summary>
        protected virtual void OnNodeDisabled()
        {
        }
    }
}
