/*
 * Win makes every one-time change at once: it swaps the held hammer for a copy, moves the box and
 * starts the animator. OnUpdate then carries the part that takes time, lowering the solvers'
 * weight and holding the copy at its place in the hand. The two share win, softSwap and timer,
 * which Win arms and OnUpdate runs down until it clears the flags itself. Win has to come after
 * OnStart, which would otherwise set the animator's speed back to 0.
 */
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The win pose: the hammer moves into the right hand, the box onto the rig, the animator plays "Def", and the IK
    /// fades out over 0.5 s and stays off. It happens once: a later win leaves the pose as it is.
    /// </summary>
    public sealed class WinAnimations : Script
    {
        public const string WinState = "Def";

        /// <summary>The rig's scale: the pose's numbers below are in its units.</summary>
        public static readonly Vector3 RigScale = new(0.511811f, 0.511811f, 0.511811f);

        private static readonly Vector3 s_hammerScale = new(21.15f, 22.3f, 19.23f);
        private static readonly Vector3 s_hammerPosition = new(35f, 4f, -94f);
        private static readonly Quaternion s_hammerRotation = StageMath.Euler(-270f, 110f, 125f);
        private static readonly Vector3 s_boxPosition = new(0f, 71.8f, -8.7f);
        private static readonly Quaternion s_boxRotation = StageMath.Euler(0f, -180f, 0f);

        public Animator? anim;
        public Transform? m_handR;
        public Transform? m_Root;
        public HammerObject? m_hammer;
        public SceneObject? m_hammerCollision;
        public Transform? m_box;

        [NotSerialized] public bool win;
        [NotSerialized] public bool softSwap;
        [NotSerialized] public float timer = 1f;
        /// <summary>
        /// Weight lost per second: from a timer of 1, a factor of 2 gives 1 / 2 = 0.5 s. It must be
        /// above 0, or the fade never ends.
        /// </summary>
        public float factor = 2f;
        [NotSerialized] public SceneObject? new_hammer;
        [NotSerialized] public RagdollHammer? ragdollHammer;

        /// <summary>
        /// Kept apart from win, which drops back to false after the fade and so can't tell that the
        /// pose was already struck.
        /// </summary>
        private bool m_won;

        protected override void OnCreated() => Transform.LocalScale = RigScale;

        protected override void OnStart()
        {
            // The win pose waits frozen.
            if (anim) anim!.Speed = 0f;
        }

        /// <summary>Strikes the win pose; only the first call does anything.</summary>
        public void Win()
        {
            // A second hammer in the hand, and a second fade, would follow a repeated door otherwise.
            if (m_won) return;
            m_won = true;
            win = true;
            softSwap = true;
            if (m_hammerCollision) m_hammerCollision!.SetActive(false);
            if (m_hammer)
            {
                // The hands are hidden before the copy is made, so the copy comes without them
                // too.
                if (m_hammer!.handL) m_hammer.handL!.SetActive(false);
                if (m_hammer.handR) m_hammer.handR!.SetActive(false);
                m_hammer.SceneObject.SetActive(false);
                var t = m_hammer.Transform;
                var copy = StageObject.Instantiate(m_hammer.SceneObject, t.Position, t.Rotation);
                if (m_handR) copy.Transform.SetParent(m_handR, keepWorldPose: true);
                // Set after the parenting, so that the scale counts in the hand's space.
                copy.Transform.LocalScale = s_hammerScale;
                copy.SetActive(true);
                new_hammer = copy;
                // Looks exactly two levels below the copy; if several match, the last one is kept.
                foreach (var child in copy.Transform.Children)
                    foreach (var grandchild in child.Children)
                        if (grandchild.SceneObject.GetComponent<RagdollHammer>() is { } found) ragdollHammer = found;
                if (ragdollHammer is not null && ragdollHammer.palki is not null)
                    for (int i = 0; i < ragdollHammer.palki.Length && i < 4; i++)
                        if (ragdollHammer.palki[i]) ragdollHammer.palki[i]!.SceneObject.SetActive(false);
            }
            if (m_box && m_Root)
            {
                m_box!.SetParent(m_Root, keepWorldPose: false);
                m_box.LocalRotation = s_boxRotation;
                m_box.LocalPosition = s_boxPosition;
            }
            if (anim)
            {
                anim!.Speed = 1f;
                anim.Play(WinState);
            }
        }

        protected override void OnUpdate()
        {
            if (!win) return;
            // Reached one frame after the solvers went off; clearing win ends the per-frame work.
            if (!softSwap)
            {
                win = false;
                return;
            }
            // With steps of 0.2 s the timer goes 0.6, 0.2, -0.2: two frames set a weight, the
            // third turns the solvers off.
            timer -= Clock.DeltaTime * factor;
            if (timer >= 0f) SetSolvers(timer, enabled: true);
            else
            {
                SetSolvers(0f, enabled: false);
                softSwap = false;
            }
            // Written again each frame of the fade, over the world pose the copy kept when it was
            // parented.
            if (new_hammer)
            {
                new_hammer!.Transform.LocalPosition = s_hammerPosition;
                new_hammer.Transform.LocalRotation = s_hammerRotation;
            }
        }

        /// <summary>
        /// Reaches only solvers on this very object, not on its children. When disabling, the
        /// weight is ignored and each solver keeps its last one.
        /// </summary>
        private void SetSolvers(float weight, bool enabled)
        {
            var components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not IKSolver solver) continue;
                if (enabled) solver.IKPositionWeight = weight;
                else solver.Enabled = false;
            }
        }
    }
}
