using System;
using System.Collections;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The root of every character: knows its physical body and its hammer, tells whether the body stands on ground,
    /// jumps on request, pauses and resumes the hammer, and carries the character's skins.
    /// </summary>
    public sealed partial class CharacterController : Script
    {
        /// <summary>The impulse of a jump, per unit of ground normal.</summary>
        public const float JumpImpulse = 1600f;

        /// <summary>Real seconds between two grounded tests of the polling routine.</summary>
        public const float GroundPollSeconds = 0.1f;

        // One wait for every poll of every character: a poll allocates nothing.
        private static readonly WaitRealSeconds s_pollWait = new(GroundPollSeconds);

        [Serialize] private Transform? m_body = null;
        [Serialize] private HammerController? m_hammer = null;

        private bool m_isGrounded;
        private bool m_warnedNoBox;
        private Routine? m_polling;

        /// <summary>Raised with the new value whenever a periodic grounded test changes it.</summary>
        public event Action<bool>? groundedChanged;

        /// <summary>The character's hammer.</summary>
        public HammerController? hammer => m_hammer;

        /// <summary>
        /// What a level drives of a character below its root, found in the character's template: the hammer and the
        /// body's box the grounded test and the traps meet (there must be both), the hammer's head that pushes off the
        /// ground, the hammer's visual, the win pose and the box boost's spawner. A level checks them active before it
        /// builds a character, since an inactive one never runs in any copy: a hammer that never swings, say, leaves a
        /// racer standing till the race's time is up.
        /// </summary>
        internal static (Type Kind, Component? Part)[] PartsOf(SceneObject template)
        {
            var controller = template.GetComponent<CharacterController>();
            var hammer = controller ? controller!.m_hammer : null;
            var body = controller && controller!.m_body ? controller.m_body!.SceneObject.GetComponent<BoxCollider>() : null;
            var parts = new System.Collections.Generic.List<(Type, Component?)> { (typeof(HammerController), hammer), (typeof(BoxCollider), body) };
            void Optional(Type kind, Component? part)
            {
                if (part) parts.Add((kind, part));
            }
            Optional(typeof(Collider), hammer ? hammer!.HammerCollider : null);
            Optional(typeof(HammerObject), template.GetComponentInChildren<HammerObject>(includeInactive: true));
            Optional(typeof(WinAnimations), template.GetComponentInChildren<WinAnimations>(includeInactive: true));
            Optional(typeof(Box), template.GetComponentInChildren<Box>(includeInactive: true));
            return parts.ToArray();
        }

        /// <summary>The result of the last grounded test.</summary>
        public bool IsGrounded => m_isGrounded;

        /// <summary>
        /// Runs the grounded test now: a box half the height of the body's box, cast down the body's up axis over a
        /// quarter of that height plus 0.1, against the "Default" layer without triggers. Writes the hit's normal (zero
        /// on a miss; up without a body) and returns whether it hit.
        /// </summary>
        public bool CheckIsGrounded(out Vector3 normal)
        {
            normal = StageMath.Up;
            if (!m_body) return false;
            var box = m_body!.SceneObject.GetComponent<BoxCollider>();
            if (box is null)
            {
                if (!m_warnedNoBox)
                {
                    m_warnedNoBox = true;
                    StageLog.Error($"The body '{m_body.Name}' of the character '{Name}' has no box collider; it never stands on ground.", this);
                }
                return false;
            }

            var half = box.Size * m_body.LossyScale * 0.5f;
            var castHalf = new Vector3(half.X, half.Y * 0.5f, half.Z);
            var centre = m_body.Position + box.Center;
            var rotation = m_body.Rotation;
            var down = -StageMath.Rotate(rotation, StageMath.Up);
            int mask = Layers.MaskOf(Layers.NameToLayer("Default"));
            m_isGrounded = Physics.BoxCast(centre, castHalf, down, out var hit, rotation, half.Y * 0.25f + 0.1f, mask, TriggerQuery.Ignore);
            normal = m_isGrounded ? hit.Normal : Vector3.Zero;
            return m_isGrounded;
        }

        /// <summary>On ground, throws the root's body along the ground normal; otherwise nothing.</summary>
        public void Jump()
        {
            if (!CheckIsGrounded(out var normal)) return;
            var body = GetComponent<Body>();
            if (body) body!.AddForce(normal * JumpImpulse, ForceMode.Impulse);
        }

        /// <summary>Resumes the hammer.</summary>
        public void ActivateController() => SetHammerEnabled(true);

        /// <summary>Pauses the hammer: its joint targets stay where they are.</summary>
        public void DeactivateController() => SetHammerEnabled(false);

        private void SetHammerEnabled(bool enabled)
        {
            if (!m_hammer)
            {
                StageLog.Error("Null hammer at " + Scenes.ActiveSceneName, this);
                return;
            }
            m_hammer!.Enabled = enabled;
        }

        /// <summary>Places the character at <paramref name="position"/> and the camera over it, 12 units back.</summary>
        public void TeleportTo(Vector3 position)
        {
            Transform.Position = position;
            var camera = CameraObject();
            if (camera is not null) camera.Transform.Position = new Vector3(position.X, position.Y, -12f);
        }

        /// <summary>
        /// The object named "MainCamera" or, since the level's camera is a copy named "MainCamera(Clone)", the follow
        /// camera, else the main camera.
        /// </summary>
        private static SceneObject? CameraObject()
        {
            var named = World.Current.FindObject(Tags.MainCamera);
            if (named is not null) return named;
            if (CameraFollow.Default is { } follow) return follow.SceneObject;
            var main = Camera.Main;
            return main is null ? null : main.SceneObject;
        }

        protected override void OnEnabled()
        {
            if (m_hammer)
            {
                var own = GetComponent<Collider>();
                if (own is not null) m_hammer!.IgnoreCollisionWith(own);
                var bodyCollider = m_body ? m_body!.SceneObject.GetComponent<Collider>() : null;
                if (bodyCollider is not null) m_hammer!.IgnoreCollisionWith(bodyCollider);
            }
            m_polling = StartRoutine(PollGrounded());
        }

        protected override void OnDisabled()
        {
            // A routine outlives its script's disabling; without this an enable within 0.1 s would run two polls.
            StopRoutine(m_polling);
            m_polling = null;
        }

        // A listener that throws is logged; the other listeners still hear the change and the polling goes on.
        private void RaiseGroundedChanged()
        {
            var handlers = groundedChanged;
            if (handlers is null) return;
            foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    handler(m_isGrounded);
                }
                catch (Exception e)
                {
                    StageLog.Exception(e, this);
                }
            }
        }

        private IEnumerator PollGrounded()
        {
            while (Enabled)
            {
                bool was = m_isGrounded;
                CheckIsGrounded(out _);
                if (was != m_isGrounded) RaiseGroundedChanged();
                yield return s_pollWait;
            }
        }
    }
}
