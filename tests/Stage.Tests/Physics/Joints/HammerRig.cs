using System;
using System.Numerics;
using Stage;
using Stage.Tests.Physics;

namespace Stage.Tests.Physics.Joints
{
    /// <summary>
    /// A character body and its hammer held by a configurable joint, aimed the way the game aims it: offset O toward
    /// the aim clamped to the reach, target rotation the inverse of a look rotation, target position -(R applied to O).
    /// The hammer object's origin is its head, which is also the joint's anchor.
    /// </summary>
    internal sealed class HammerRig
    {
        public const float MinRadius = 0.5f, MaxRadius = 2f, RotationSpeed = 5f, JointSpeed = 10f, VelocityLimit = 80f;

        public readonly Body Body;
        public readonly Body Hammer;
        /// <summary>Absent in a rig made without its joint (a benchmark's baseline): everything else is the same.</summary>
        public readonly ConfigurableJoint? Joint;
        public readonly BoxCollider Head;
        public Vector3 LastOffset;

        /// <summary>
        /// The hammer is made hanging straight below the pivot, <paramref name="drop"/> down: its zero pose. Without
        /// <paramref name="joint"/> the hammer is left free, and kept from colliding with the body as the joint keeps it.
        /// </summary>
        public HammerRig(Vector3 pivot, float bodyMass = 20f, float hammerMass = 1f, bool freezeBody = true, float drop = MaxRadius,
            bool joint = true)
        {
            var bodyBox = Make.Box("Body", pivot, Vector3.One);
            Body = Make.Dynamic(bodyBox, bodyMass);
            Body.Constraints = freezeBody ? BodyConstraints.FreezeAll : BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionZ;

            // Handle from the head toward the hammer's +y; the head box at the object's origin.
            Head = Make.Box("Hammer", pivot + new Vector3(0, -drop, 0), new Vector3(0.4f, 0.4f, 0.4f));
            var handle = new SceneObject("Handle");
            handle.Transform.SetParent(Head.Transform, false);
            handle.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            handle.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.8f, 0.1f);
            Hammer = Make.Dynamic(Head, hammerMass);
            Hammer.Constraints = BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY;

            if (!joint)
            {
                Stage.Physics.IgnoreCollision(Head, bodyBox);
                Stage.Physics.IgnoreCollision(handle.GetComponent<BoxCollider>()!, bodyBox);
                return;
            }
            Joint = Head.SceneObject.AddComponent<ConfigurableJoint>();
            Joint.AutoConfigureConnectedAnchor = false;
            Joint.ConnectedBody = Body;
            Joint.ConnectedAnchor = Vector3.Zero;
            Joint.ZMotion = JointMotion.Locked;
            Joint.AngularXMotion = JointMotion.Locked;
            Joint.AngularYMotion = JointMotion.Locked;
            // The character's drives (CharacterGame): each damper is the swing's own plus spring x 0.02, given here in full
            // since the drives add nothing of their own at the end of the step.
            var linear = new JointDrive(4000, 230, 4000);
            Joint.XDrive = linear;
            Joint.YDrive = linear;
            Joint.SlerpDrive = new JointDrive(600, 42, 2000);
        }

        public Vector3 Pivot => Body.Transform.Position;

        public Vector3 HeadPosition => Head.Transform.Position;

        /// <summary>One aim step toward <paramref name="aim"/> with reach factor <paramref name="k"/>.</summary>
        public void Aim(Vector3 aim, float dt, float k = 1f)
        {
            // StageMath throughout, as the game does: the same bits on every processor.
            var p = Pivot;
            var d = aim - p;
            float l = k * StageMath.Magnitude(d);
            var o = Unit(d) * l;
            if (l >= MaxRadius) o = Unit(o) * MaxRadius;
            else if (l < MinRadius) o = Unit(o) * MinRadius;
            LastOffset = o;
            var r = StageMath.Inverse(StageMath.LookRotation(Body.Transform.Forward, -Unit(o)));
            var v = Hammer.Velocity;
            float speed = StageMath.Magnitude(v);
            if (speed > VelocityLimit) Hammer.Velocity = v / speed * VelocityLimit;
            if (Joint is null) return;
            Joint.TargetRotation = StageMath.Lerp(Joint.TargetRotation, r, RotationSpeed * dt);
            Joint.TargetPosition = StageMath.Lerp(Joint.TargetPosition, -StageMath.Rotate(r, o), JointSpeed * dt);
        }

        public static Vector3 Unit(Vector3 v) => StageMath.SqrMagnitude(v) > 0 ? StageMath.Normalize(v) : Vector3.Zero;
    }

    /// <summary>Aims a rig once per fixed step toward a point the test moves.</summary>
    public sealed class AimDriver : Script
    {
        internal HammerRig? Rig;
        public Vector3 AimPoint;
        public Func<int, Vector3>? Path;
        public int Step;

        protected override void OnFixedStep()
        {
            if (Rig is null) return;
            if (Path is not null) AimPoint = Path(Step);
            Step++;
            Rig.Aim(AimPoint, Clock.FixedDeltaTime);
        }
    }
}
