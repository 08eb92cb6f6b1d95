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

        private Body? _rigidbody;
        private Transform? _transform;
        private Transform? _connected;
        private Vector3 _lastPoint;
        private HingeJoint? _joint;
        private bool m_hasTarget;

        public float RotationSpeed => _rotationSpeed;

        /// <summary>The point the rig reaches for, within reach of the connected body.</summary>
        public Vector3 Target
        {
            get => _lastPoint;
            set
            {
                m_hasTarget = true;
                _lastPoint = value;
                if (_connected is not null)
                {
                    var pivot = _connected.Position;
                    var offset = value - pivot;
                    float distance = offset.Length();
                    float held = System.Math.Clamp(distance, _minRadius, _maxRadius);
                    _lastPoint = distance > 1e-6f ? pivot + offset * (held / distance) : pivot + new Vector3(held, 0, 0);
                }
                LimitVelocity();
            }
        }

        protected override void OnCreated()
        {
            _rigidbody = GetComponent<Body>();
            _joint = GetComponent<HingeJoint>();
            _transform = Transform;
            var connected = _joint?.ConnectedBody;
            _connected = connected ? connected!.Transform : null;
        }

        protected override void OnFixedStep()
        {
            if (!m_hasTarget || _rigidbody is null || _transform is null) return;
            _rigidbody.Velocity = (_lastPoint - _transform.Position) * _jointSpeed;
            LimitVelocity();
        }

        private void LimitVelocity()
        {
            if (_rigidbody is null) return;
            var v = _rigidbody.Velocity;
            float speed = v.Length();
            if (speed > _velocityLimit) _rigidbody.Velocity = v * (_velocityLimit / speed);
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
