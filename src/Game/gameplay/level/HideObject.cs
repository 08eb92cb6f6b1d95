using System.Collections.Generic;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>Makes scenery transparent while the character is behind it: hides the listed objects' mesh renderers.</summary>
    public sealed class HideObject : Script
    {
        public List<SceneObject> hideObject = new();

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag(Tags.Player)) SetShown(false);
        }

        // Any player collider leaving shows the scenery again, even while another is still inside.
        protected override void OnTriggerExit(Collider other)
        {
            if (other.CompareTag(Tags.Player)) SetShown(true);
        }

        private void SetShown(bool shown)
        {
            foreach (var obj in hideObject)
            {
                var renderer = obj ? obj.GetComponent<MeshRenderer>() : null;
                if (renderer is not null) renderer.Enabled = shown;
            }
        }
    }
}
