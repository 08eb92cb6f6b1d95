using System;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The hammer as the physics has it: the head is the hammer's body, held by its joint to the character's body. Each
    /// late update the handle mesh is stretched from the joint's connected anchor (the grip) to the head, the head mesh
    /// turned across it, the hands set on its body end and the arms drawn from the shoulders to the hands. They all sit
    /// a little before the character, so the handle shows over the body. Only meshes move: the hammer's body, its
    /// visual and the chain under it keep the poses the physics gives them. While the head is hidden (a loose copy falls
    /// free, or the win pose holds its own) the arms hide with it.
    /// </summary>
    public sealed class HammerHandle : Script
    {
        [Serialize] private ConfigurableJoint? m_joint = null;
        [Serialize] private Transform? m_head = null;
        [Serialize] private Transform? m_handle = null;
        [Serialize] private Transform? m_handLeft = null;
        [Serialize] private Transform? m_handRight = null;
        [Serialize] private LineRenderer? m_armLeft = null;
        [Serialize] private LineRenderer? m_armRight = null;

        /// <summary>How far before the hammer's body (toward the camera, world z) the meshes sit.</summary>
        [Serialize] private float m_depth = -0.6f;

        /// <summary>The handle's thickness in world units.</summary>
        [Serialize] private float m_width = 0.09f;

        /// <summary>Where the hands hold, in world units from the grip toward the head (never past the handle's middle).</summary>
        [Serialize] private float m_leftHold = 0.08f;

        [Serialize] private float m_rightHold = 0.24f;

        /// <summary>The grip: the joint's connected anchor in the world, at the visual's depth.</summary>
        public Vector3 Grip { get; private set; }

        /// <summary>The head: the hammer's body at the meshes' depth.</summary>
        public Vector3 Head { get; private set; }

        protected override void OnLateUpdate() => Place();

        /// <summary>Poses the handle, the head, the hands and the arms for the hammer's place now.</summary>
        public void Place()
        {
            if (!m_head || !m_joint) return;
            bool shown = m_head!.SceneObject.ActiveInHierarchy;
            SetArm(m_armLeft, shown);
            SetArm(m_armRight, shown);
            if (!shown) return;

            var connected = m_joint!.ConnectedBody;
            var anchor = connected ? connected!.Transform.TransformPoint(m_joint.ConnectedAnchor) : m_joint.ConnectedAnchor;
            var depth = new Vector3(0, 0, m_depth);
            var head = Transform.Position + depth;
            var grip = anchor + depth;
            var along = grip - head;
            float length = along.Length();
            var up = length > 1e-4f ? along / length : Vector3.UnitY;
            var turn = StageMath.LookRotation(Vector3.UnitZ, up);
            m_head.Position = head;
            m_head.Rotation = turn;
            (Grip, Head) = (grip, head);

            if (m_handle && m_handle!.Parent is { } parent)
            {
                // The handle's parent is scaled alike on every axis (the visual), so its own scale is the world's over it.
                float scale = parent.LossyScale.Y;
                if (scale > 0)
                {
                    m_handle.Position = (head + grip) * 0.5f;
                    m_handle.Rotation = turn;
                    // The cylinder is two units high: half the length stretches it from the head to the grip.
                    m_handle.LocalScale = new Vector3(m_width / scale, length * 0.5f / scale, m_width / scale);
                }
            }
            Hold(m_handLeft, m_armLeft, grip, up, MathF.Min(m_leftHold, length * 0.5f));
            Hold(m_handRight, m_armRight, grip, up, MathF.Min(m_rightHold, length * 0.5f));
        }

        private static void Hold(Transform? hand, LineRenderer? arm, Vector3 grip, Vector3 up, float hold)
        {
            var at = grip - up * hold;
            if (hand) hand!.Position = at;
            if (arm && arm!.PositionCount >= 2)
            {
                arm.SetPosition(0, arm.Transform.Position);
                arm.SetPosition(1, at);
            }
        }

        private static void SetArm(LineRenderer? arm, bool shown)
        {
            if (arm && arm!.Enabled != shown) arm.Enabled = shown;
        }
    }
}
