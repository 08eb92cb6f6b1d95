namespace Stage
{
    /// <summary>
    /// Fades, locks and lets touches through a whole subtree: its alpha multiplies into every visual below it, a
    /// non-interactable group makes the controls below it non-interactable, and a group that does not block touches
    /// hides everything below it from the hit test. Disabled groups have no effect.
    /// </summary>
    public sealed class FadeGroup : Script
    {
        [Serialize] private float m_alpha = 1f;
        [Serialize] private bool m_interactable = true;
        [Serialize] private bool m_blocksTouches = true;
        [Serialize] private bool m_ignoreParentGroups;

        public float Alpha
        {
            get => m_alpha;
            set => m_alpha = StageMath.Clamp01(value);
        }

        public bool Interactable
        {
            get => m_interactable;
            set => m_interactable = value;
        }

        public bool BlocksTouches
        {
            get => m_blocksTouches;
            set => m_blocksTouches = value;
        }

        /// <summary>Stops the walk up: groups above this one do not apply below it.</summary>
        public bool IgnoreParentGroups
        {
            get => m_ignoreParentGroups;
            set => m_ignoreParentGroups = value;
        }

        /// <summary>The product of the alphas of the live groups on the object and above it.</summary>
        public static float AlphaAt(SceneObject obj)
        {
            float a = 1f;
            for (var t = obj.Transform; t is not null; t = t.Parent)
            {
                var g = LiveGroup(t.SceneObject);
                if (g is null) continue;
                a *= g.m_alpha;
                if (g.m_ignoreParentGroups) break;
            }
            return a;
        }

        public static bool InteractableAt(SceneObject obj)
        {
            for (var t = obj.Transform; t is not null; t = t.Parent)
            {
                var g = LiveGroup(t.SceneObject);
                if (g is null) continue;
                if (!g.m_interactable) return false;
                if (g.m_ignoreParentGroups) break;
            }
            return true;
        }

        public static bool BlocksTouchesAt(SceneObject obj)
        {
            for (var t = obj.Transform; t is not null; t = t.Parent)
            {
                var g = LiveGroup(t.SceneObject);
                if (g is null) continue;
                if (!g.m_blocksTouches) return false;
                if (g.m_ignoreParentGroups) break;
            }
            return true;
        }

        private static FadeGroup? LiveGroup(SceneObject obj)
        {
            var g = obj.GetComponent<FadeGroup>();
            return g is not null && g.Enabled ? g : null;
        }
    }
}
