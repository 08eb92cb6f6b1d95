using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// An arrow launcher: each time <see cref="active"/> is set (by a press button) it shoots one copy of its inactive
    /// arrow template from the template's place at the character's chest.
    /// </summary>
    public sealed class TrapArrow : Script
    {
        /// <summary>First-child steps from the win rig's root to the bone aimed at (Hips, Spine, Spine1, Chest).</summary>
        public const int TargetDepth = 4;

        /// <summary>Set to fire once; the launcher clears it.</summary>
        public bool active;

        /// <summary>A setting without effect.</summary>
        public float delay = 3f;

        public Transform? target;

        /// <summary>The arrow template, kept inactive.</summary>
        public TrapArrowFly? arrowMesh;

        [NotSerialized] public SceneObject? player;
        [NotSerialized] public bool getCharacter;

        private bool m_reported;

        protected override void OnStart()
        {
            if (arrowMesh) arrowMesh!.SceneObject.SetActive(false);
            else LevelErrors.ReportOnce(this, ref m_reported, "the launcher has no arrow template (arrowMesh); it never fires.");
            getCharacter = true;
        }

        protected override void OnUpdate()
        {
            if (getCharacter) FindCharacter();
            if (!active) return;
            // Switched before a character exists, the shot is spent.
            active = false;
            if (!target || !arrowMesh) return;
            var copy = StageObject.Instantiate(arrowMesh!.SceneObject, Vector3.Zero, Quaternion.Identity);
            copy.Transform.Position = arrowMesh.Transform.Position;
            copy.GetComponent<TrapArrowFly>()!.Init(copy.Transform.Position, target!.Position);
            copy.SetActive(true);
        }

        private void FindCharacter()
        {
            var character = World.Current.FindFirst<CharacterController>();
            if (!character) return;
            if (!player)
            {
                player = character!.SceneObject;
                target = Aim(character);
            }
            getCharacter = false;
        }

        // Down the rig's first children as far as they go: a short rig aims at its deepest bone instead of failing.
        private static Transform Aim(CharacterController character)
        {
            var rig = character.GetComponentInChildren<WinAnimations>(includeInactive: true);
            var t = rig && rig!.m_Root ? rig.m_Root! : character.Transform;
            for (int i = 0; i < TargetDepth && t.ChildCount > 0; i++) t = t.GetChild(0);
            return t;
        }
    }
}
