/*
 * Carries a joint through one physics step. Prepare runs first: `BeginStep` checks the bodies and
 * stores the connected body and the scaled anchors, `Describe` writes the joint's settings into
 * the solver, and the solver builds its rows from the bodies' poses. The warm start and the
 * velocity and position solves reuse that stored state, so they need a Prepare that returned true
 * in the same step. Derived joints can replace a stage by overriding its `...Step` method.
 */
using System;
using System.Numerics;

namespace Stage
{
    /// <summary>The solver's side of a joint: the bodies' poses for the step, and the step's prepare, warm start and solves.</summary>
    public abstract partial class Joint
    {
        /// <summary>Sets the solver's axes, limits and drives from this joint's settings, once per step.</summary>
        private protected abstract void Describe(JointSolver solver);

        private static JointPose PoseOf(PhysicsSpace space, Body? body)
        {
            // A null body stands for the world: position zero and no rotation, so anchors on that
            // side are read as world coordinates.
            if (body is null) return new JointPose { Rotation = Quaternion.Identity };
            ref var sb = ref space.SolverOf(body);
            return new JointPose
            {
                Position = body.SimPosition, Rotation = body.SimRotation, Com = sb.Com,
                StartV = FiniteOrZero(body.LinearVelocity), StartW = FiniteOrZero(body.AngularVel),
            };
        }

        /// <summary>
        /// One bad component drops the whole vector: (1, NaN, 2) becomes zero, which keeps NaN out
        /// of the pose's start velocities.
        /// </summary>
        private static Vector3 FiniteOrZero(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

        /// <summary>Where a body will stand at the end of this step, from its solver velocities as they are now.</summary>
        private static JointPose PredictedPoseOf(PhysicsSpace space, Body? body, float dt)
        {
            if (body is null) return new JointPose { Rotation = Quaternion.Identity };
            ref var sb = ref space.SolverOf(body);
            // A kinematic body ends the step at its target, or where it already is without one,
            // whatever its solver velocities say.
            if (body.IsKinematic)
            {
                if (!body.HasTarget) return new JointPose { Position = body.SimPosition, Rotation = body.SimRotation, Com = sb.Com };
                var tc = body.TargetPosition + StageMath.Rotate(body.TargetRotation, body.ComLocal);
                return new JointPose { Position = body.TargetPosition, Rotation = body.TargetRotation, Com = tc };
            }
            var com = sb.Com + (sb.V + sb.PV) * dt;
            var w = sb.W + sb.PW;
            var q = body.SimRotation;
            // First-order turn: q plus half of dt times (w, 0) times q, normalised because the sum
            // leaves unit length. From identity, 2 rad/s about x over 0.02 s adds 0.02 to X, a
            // turn of about 0.04 rad.
            var dq = StageMath.Multiply(new Quaternion(w.X, w.Y, w.Z, 0), q);
            q = StageMath.Normalize(new Quaternion(q.X + dq.X * 0.5f * dt, q.Y + dq.Y * 0.5f * dt, q.Z + dq.Z * 0.5f * dt, q.W + dq.W * 0.5f * dt));
            // The body turns about its centre of mass, so its origin is worked back from the moved
            // centre and the new rotation.
            return new JointPose { Position = com - StageMath.Rotate(q, body.ComLocal), Rotation = q, Com = com };
        }

        /// <summary>
        /// The space must match because a solver index has meaning only within its own space; an
        /// index of 0 or less counts as not taking part.
        /// </summary>
        private static bool InStep(PhysicsSpace space, Body b)
            => !b.IsDestroyed && ReferenceEquals(b.Space, space) && b.InSpace && b.SolverIndex > 0;

        internal bool IsLive => IsAttached && !IsDestroying && SceneObject.ActiveInHierarchy;

        /// <summary>Finds the two bodies for this step; false leaves the joint out.</summary>
        private protected bool BeginStep(PhysicsSpace space, out Body a, out Body? b)
        {
            a = null!;
            b = null;
            if (!IsLive) return false;
            var owner = OwnerBody;
            if (owner is null)
            {
                // Warns once per joint; otherwise the message would repeat on each step.
                if (!m_warnedNoBody)
                {
                    m_warnedNoBody = true;
                    StageLog.Warning($"The {GetType().Name} on '{SceneObject.Name}' has no body on its object and does nothing.");
                }
                return false;
            }
            if (!InStep(space, owner)) return false;
            var connected = m_connectedBody;
            if (connected is not null)
            {
                // Only a null connection means the world. A connected body that is out of the
                // step, or is the owner itself, leaves the whole joint out instead of pinning the
                // owner to the world.
                if (ReferenceEquals(connected, owner) || !InStep(space, connected)) return false;
                b = connected;
            }
            if (!m_captured) Capture();
            if (!ReferenceEquals(m_filterA, owner) && m_connectedBody is not null) RefreshFilter();
            a = owner;
            m_stepB = b;
            // Scale is read again each step, so rescaling moves the anchors: (0, 1, 0) under scale
            // (1, 2, 1) becomes (0, 2, 0). An anchor on the world is taken unscaled.
            var scaleA = Transform.LossyScale;
            m_stepAnchorA = m_anchor * scaleA;
            m_stepAnchorB = b is null ? ConnectedAnchor : ConnectedAnchor * b.Transform.LossyScale;
            return true;
        }

        bool IPhysicsConstraint.Prepare(PhysicsSpace space, float dt)
        {
            // Cleared before anything can fail, so a refused step keeps no body from an earlier
            // one.
            m_stepB = null;
            return PrepareStep(space, dt);
        }

        void IPhysicsConstraint.WarmStart(PhysicsSpace space) => WarmStartStep(space);

        void IPhysicsConstraint.SolveVelocity(PhysicsSpace space, float dt) => SolveVelocityStep(space, dt);

        void IPhysicsConstraint.SolvePosition(PhysicsSpace space, float dt) => SolvePositionStep(space, dt);

        private protected virtual bool PrepareStep(PhysicsSpace space, float dt)
        {
            if (!BeginStep(space, out var a, out var b)) return false;
            Describe(Solver);
            var pa = PoseOf(space, a);
            var pb = PoseOf(space, b);
            ref var A = ref space.SolverOf(a);
            ref var B = ref space.SolverOf(b);
            return Solver.Prepare(in pa, in pb, m_stepAnchorA, m_stepAnchorB, Frame, m_capturedRotation, in A, in B, dt);
        }

        private protected virtual void WarmStartStep(PhysicsSpace space)
            => Solver.WarmStart(ref space.SolverOf(OwnerBody), ref space.SolverOf(m_stepB));

        /// <summary>
        /// Uses the body stored by `BeginStep`, not the current connection, so the rows meet the
        /// body they were prepared for.
        /// </summary>
        private protected virtual void SolveVelocityStep(PhysicsSpace space, float dt)
            => Solver.SolveVelocity(ref space.SolverOf(OwnerBody), ref space.SolverOf(m_stepB), dt);

        private protected virtual void SolvePositionStep(PhysicsSpace space, float dt)
        {
            // Poses are predicted afresh on each call, so a later pass sees the velocity changes
            // made by earlier ones.
            var a = OwnerBody;
            var pa = PredictedPoseOf(space, a, dt);
            var pb = PredictedPoseOf(space, m_stepB, dt);
            Solver.SolvePosition(in pa, in pb, m_stepAnchorA, m_stepAnchorB, Frame, m_capturedRotation,
                ref space.SolverOf(a), ref space.SolverOf(m_stepB), dt);
        }

        /// <summary>
        /// Null means the world, but only once `BeginStep` has succeeded for this step.
        /// </summary>
        private protected Body? StepConnected => m_stepB;

        private protected Vector3 StepAnchorA => m_stepAnchorA;

        private protected Vector3 StepAnchorB => m_stepAnchorB;

        private protected static JointPose CurrentPose(PhysicsSpace space, Body? body) => PoseOf(space, body);

        private protected static JointPose PredictedPose(PhysicsSpace space, Body? body, float dt) => PredictedPoseOf(space, body, dt);
    }
}
