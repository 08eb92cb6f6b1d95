using System.Numerics;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// A hinge-joint hammer rig for trying swings: a target set on it is held within reach of the joint's connected
    /// body, and every physics step pulls the rig's body toward it at <see cref="_jointSpeed"/> per unit of distance,
    /// never faster than <see cref="_velocityLimit"/>.
    /// </summary>
    public class JointTestController : Script
    {
        [Serialize] private Collider? _hammerCollider = null;
        [Serialize] private float _rotationSpeed = 5f;
        [Serialize] private float _jointSpeed = 10f;
        [Serialize] private float _velocityLimit = 100f;
        [Serialize] private float _minRadius = 0.5f;
        [Serialize] private float _maxRadius = 2f;

        private Body? m_rigidbody;
        private Transform? m_transform;
        private Transform? m_connected;
        private Vector3 m_lastPoint;
        private HingeJoint? m_joint;
        private bool m_hasTarget;

        public float RotationSpeed => _rotationSpeed;

        /// <summary>The point the rig reaches for, within reach of the connected body.</summary>
        public Vector3 Target
        {
            get => m_lastPoint;
            set
            {
                m_hasTarget = true;
                m_lastPoint = value;
                if (m_connected is not null)
                {
                    var pivot = m_connected.Position;
                    var offset = value - pivot;
                    float distance = offset.Length();
                    float held = System.Math.Clamp(distance, _minRadius, _maxRadius);
                    m_lastPoint = distance > 1e-6f ? pivot + offset * (held / distance) : pivot + new Vector3(held, 0, 0);
                }
                LimitVelocity();
            }
        }

        protected override void OnCreated()
        {
            m_rigidbody = GetComponent<Body>();
            m_joint = GetComponent<HingeJoint>();
            m_transform = Transform;
            var connected = m_joint?.ConnectedBody;
            m_connected = connected ? connected!.Transform : null;
        }

        protected override void OnFixedStep()
        {
            if (!m_hasTarget || m_rigidbody is null || m_transform is null) return;
            m_rigidbody.Velocity = (m_lastPoint - m_transform.Position) * _jointSpeed;
            LimitVelocity();
        }

        private void LimitVelocity()
        {
            if (m_rigidbody is null) return;
            var v = m_rigidbody.Velocity;
            float speed = v.Length();
            if (speed > _velocityLimit) m_rigidbody.Velocity = v * (_velocityLimit / speed);
        }

        /// <summary>The plane through the rig with the given normal.</summary>
        public Plane GetPlane(Vector3 forward) => Planes.Through(Transform.Position, forward);

        public void Enable()
        {
            if (_hammerCollider) _hammerCollider!.Enabled = true;
        }

        public void Disable()
        {
            if (_hammerCollider) _hammerCollider!.Enabled = false;
        }

        public void IgnoreCollisionWith(Collider other)
        {
            if (_hammerCollider && other) Physics.IgnoreCollision(_hammerCollider!, other);
        }
    }
}
