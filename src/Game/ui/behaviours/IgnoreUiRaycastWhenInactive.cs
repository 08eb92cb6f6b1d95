using System.Numerics;
using Stage;

namespace Ostrel.UI
{
    /// <summary>A pointer filter: a hit counts only while its object is active in the scene.</summary>
    public sealed class IgnoreUiRaycastWhenInactive : Script, IHitTestFilter
    {
        public bool IsHitValid(Vector2 screenPoint, IScreenCamera? camera) => SceneObject.ActiveInHierarchy;
    }
}
