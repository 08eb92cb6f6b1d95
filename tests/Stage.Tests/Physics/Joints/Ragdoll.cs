/*
 * Builds the whole rig in its constructor. The local function Part makes one box with its body,
 * lists it and, if wanted, joins it to a parent body returned by an earlier call, so the parts are
 * made from the pelvis outward. Places are given in the rig's own upright frame, and Part turns
 * them into world space.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace Stage.Tests.Physics.Joints
{
    /// <summary>
    /// A ragdoll of 10 boxes (pelvis, chest, two-part arms and legs) held by 9 character joints, or the same boxes
    /// loose. The joint benchmarks build this same rig (the file is compiled into bench/ too).
    /// </summary>
    internal sealed class Ragdoll
    {
        public readonly List<Body> Bodies = new();
        /// <summary>
        /// Empty for a loose rig. Otherwise Joints[i] holds Bodies[i + 1] to its parent, because
        /// the pelvis comes first and is the one part without a joint.
        /// </summary>
        public readonly List<CharacterJoint> Joints = new();

        public Ragdoll(Vector3 origin, Quaternion rotation, bool withJoints = true)
        {
            var pelvis = Part("Pelvis", new Vector3(0, 1.0f, 0), new Vector3(0.5f, 0.3f, 0.3f), 3f, null, default, Vector3.UnitY);
            var chest = Part("Chest", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.7f, 0.3f), 4f, pelvis, new Vector3(0, 1.15f, 0), Vector3.UnitY);
            for (int side = -1; side <= 1; side += 2)
            {
                var upperArm = Part("UpperArm", new Vector3(side * 0.5f, 1.7f, 0), new Vector3(0.5f, 0.12f, 0.12f), 1f,
                    chest, new Vector3(side * 0.25f, 1.7f, 0), new Vector3(side, 0, 0));
                Part("LowerArm", new Vector3(side * 1.0f, 1.7f, 0), new Vector3(0.5f, 0.1f, 0.1f), 0.7f,
                    upperArm, new Vector3(side * 0.75f, 1.7f, 0), new Vector3(side, 0, 0));
                var thigh = Part("Thigh", new Vector3(side * 0.15f, 0.625f, 0), new Vector3(0.15f, 0.45f, 0.15f), 2f,
                    pelvis, new Vector3(side * 0.15f, 0.85f, 0), -Vector3.UnitY);
                // The shin spans y -0.05 to 0.4, so an upright rig reaches 0.05 below its origin.
                Part("Shin", new Vector3(side * 0.15f, 0.175f, 0), new Vector3(0.12f, 0.45f, 0.12f), 1.5f,
                    thigh, new Vector3(side * 0.15f, 0.4f, 0), -Vector3.UnitY);
            }

            Body Part(string name, Vector3 at, Vector3 size, float mass, Body? parent, Vector3 pivot, Vector3 axis)
            {
                var o = new SceneObject(name);
                // The offset is turned along with the part, so the rig rotates about its origin as
                // one rigid shape and neighbouring faces still meet.
                o.Transform.SetPositionAndRotation(origin + Vector3.Transform(at, rotation), rotation);
                o.AddComponent<BoxCollider>().Size = size;
                var body = o.AddComponent<Body>();
                body.Mass = mass;
                Bodies.Add(body);
                if (parent is not null && withJoints)
                {
                    var joint = o.AddComponent<CharacterJoint>();
                    joint.Axis = axis;
                    // The swing axis must not lie along the twist axis: spine and legs twist about
                    // Y and take X, arms twist about X and take Z.
                    joint.SwingAxis = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitZ;
                    // Both points are in the unrotated rig frame, so the difference is already
                    // local to the part. For the chest, 1.15 - 1.5 = -0.35, the middle of its
                    // bottom face.
                    joint.Anchor = pivot - at;
                    joint.LowTwistLimit = new JointLimit(-20);
                    joint.HighTwistLimit = new JointLimit(20);
                    joint.Swing1Limit = new JointLimit(60);
                    joint.Swing2Limit = new JointLimit(30);
                    joint.ConnectedBody = parent;
                    Joints.Add(joint);
                }
                return body;
            }
        }
    }
}
