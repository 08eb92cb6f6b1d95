/*
 * Carries bodies through one simulation step in a packed array of solver slots.
 * IntegrateVelocities hands each awake body a slot and fills it, Solve lets constraints and
 * contacts change the slot velocities, IntegratePoses turns those into new poses, and
 * WriteTransforms copies the poses to the scene. They depend on that order, since each reads what
 * the one before left in m_solverBodies and m_solverOwner. Slot 0 stands for the world and has no
 * owner, so loops over bodies start at 1. The sleep pass reads m_solverOwner and m_solverCount
 * afterwards.
 */
using System;
using System.Numerics;

namespace Stage
{
    /// <summary>A body's state while the solver runs: index 0 is the immovable world.</summary>
    internal struct SolverBody
    {
        // Four-wide (w = 0) so the solver's inner loops work on whole registers.
        public Vector4 Lin, Ang, PLin, PAng, InvMass4;

        /// <summary>
        /// In world axes, built from the rotation at the start of the step; zero for the world and
        /// for kinematic bodies, so impulses cannot turn them.
        /// </summary>
        public Mat3 InvInertia;

        /// <summary>
        /// World centre of mass before the solve; IntegratePoses moves on from here and then works
        /// back to the body's position.
        /// </summary>
        public Vector3 Com;

        public Vector3 V
        {
            readonly get => new(Lin.X, Lin.Y, Lin.Z);
            set => Lin = new Vector4(value, 0);
        }

        public Vector3 W
        {
            readonly get => new(Ang.X, Ang.Y, Ang.Z);
            set => Ang = new Vector4(value, 0);
        }

        /// <summary>Pseudo velocities of the position pass; they move the pose but are not kept.</summary>
        public Vector3 PV
        {
            readonly get => new(PLin.X, PLin.Y, PLin.Z);
            set => PLin = new Vector4(value, 0);
        }

        public Vector3 PW
        {
            readonly get => new(PAng.X, PAng.Y, PAng.Z);
            set => PAng = new Vector4(value, 0);
        }

        /// <summary>Per-axis inverse mass (0 on frozen axes).</summary>
        public Vector3 InvMass
        {
            readonly get => new(InvMass4.X, InvMass4.Y, InvMass4.Z);
            set => InvMass4 = new Vector4(value, 0);
        }

        /// <summary>
        /// r runs from the centre of mass to the point of application, in world axes. Zero inverse
        /// mass and inertia make this a no-op, so callers need no special case for the world.
        /// </summary>
        public void ApplyImpulse(Vector3 impulse, Vector3 r)
        {
            V += InvMass * impulse;
            W += InvInertia.Transform(StageMath.Cross(r, impulse));
        }

        public void ApplyPseudoImpulse(Vector3 impulse, Vector3 r)
        {
            PV += InvMass * impulse;
            PW += InvInertia.Transform(StageMath.Cross(r, impulse));
        }

        /// <summary>
        /// Spin adds its share at the offset r from the centre of mass: W = (0, 0, 2) and r = (1,
        /// 0, 0) add (0, 2, 0) to V.
        /// </summary>
        public readonly Vector3 PointVelocity(Vector3 r) => V + StageMath.Cross(W, r);
    }

    internal sealed partial class PhysicsSpace
    {
        private SolverBody[] m_solverBodies = new SolverBody[64];
        private Body[] m_solverOwner = new Body[64];
        private int m_solverCount;
        private Body[] m_writeOrder = new Body[64];

        /// <summary>The solver state of a body in the current step (the world's for null or an absent body).</summary>
        internal ref SolverBody SolverOf(Body? b)
        {
            // An index at or past the count is treated as absent too. The returned ref points into
            // the array, so it must not be held across IntegrateVelocities, which may replace that
            // array.
            if (b is null || b.SolverIndex <= 0 || b.SolverIndex >= m_solverCount) return ref m_solverBodies[0];
            return ref m_solverBodies[b.SolverIndex];
        }

        internal SolverBody[] SolverBodies => m_solverBodies;

        /// <summary>
        /// Three bits from shift upward, lowest for X. A value of 80 with shift 4 gives 5, which
        /// freezes X and Z.
        /// </summary>
        private static int FrozenAxes(BodyConstraints c, int shift) => ((int)c >> shift) & 7;

        private void IntegrateVelocities(float dt)
        {
            // Sized for all bodies, not just the awake ones, so IntegrateBody can take slots
            // without growing the array under its own ref.
            int needed = m_bodies.Count + 1;
            if (m_solverBodies.Length < needed) Array.Resize(ref m_solverBodies, Math.Max(needed, m_solverBodies.Length * 2));
            if (m_solverOwner.Length < needed) Array.Resize(ref m_solverOwner, Math.Max(needed, m_solverOwner.Length * 2));
            m_solverBodies[0] = default;
            m_solverCount = 1;
            m_stepDelta = dt;
            for (int i = 0; i < m_awakeBodies.Count; i++)
            {
                var b = m_awakeBodies[i];
                // Cleared before the skip below, so a body left out resolves to the world and not
                // to a slot that now belongs to another body.
                b.SolverIndex = 0;
                // A sleeping body, or one asked to sleep, stands as still as the world this step.
                if (!b.InSpace || b.Asleep || b.SleepRequested) continue;
                IntegrateBody(b);
            }
        }

        /// <summary>Gives the body its solver place for this step: gravity, pending forces, drag, freezes, its move.</summary>
        private void IntegrateBody(Body b)
        {
            // A body that already has a slot keeps it; a second pass would add gravity and drag
            // twice.
            if (b.SolverIndex > 0) return;
            float dt = m_stepDelta;
            int index = m_solverCount++;
            b.SolverIndex = index;
            m_solverOwner[index] = b;
            ref var sb = ref m_solverBodies[index];
            var rot = b.SimRotation;
            var rm = Mat3.FromQuaternion(rot);
            sb.Com = b.SimPosition + rm.Transform(b.ComLocal);
            sb.PLin = sb.PAng = Vector4.Zero;
            // HeldAwakeBy and Still read this after the solve, when HasTarget has already been
            // used up.
            b.MovedThisStep = b.IsKinematic && b.HasTarget;
            if (b.IsKinematic)
            {
                sb.InvMass = Vector3.Zero;
                sb.InvInertia = Mat3.Zero;
                if (b.HasTarget)
                {
                    // The move is measured at the centre of mass, because a turn about the body's
                    // origin also shifts an off-centre mass.
                    var targetCom = b.TargetPosition + StageMath.Rotate(b.TargetRotation, b.ComLocal);
                    sb.V = (targetCom - sb.Com) / dt;
                    var dq = StageMath.Multiply(b.TargetRotation, StageMath.Inverse(rot));
                    // q and -q are the same rotation; a positive W picks the shorter way round, so
                    // a turn of 270 degrees becomes 90 the other way.
                    if (dq.W < 0) dq = -dq;
                    float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                    // A 90 degree turn has sinHalf and W both 0.7071, so the angle is 1.5708; over
                    // a dt of 0.02 that is 78.5 radians per second before the limit. The threshold
                    // below avoids dividing by zero when there is no turn.
                    float angle = 2f * StageMath.Atan2(sinHalf, dq.W);
                    sb.W = sinHalf > 1e-9f ? new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt) : Vector3.Zero;
                    // A move far beyond what a step can travel still lands; what it meets feels at most the speed limit.
                    sb.V = Body.HoldSpeed(sb.V);
                    sb.W = Body.HoldSpeed(sb.W);
                }
                else
                {
                    sb.V = Vector3.Zero;
                    sb.W = Vector3.Zero;
                }
                b.LinearVelocity = sb.V;
                b.AngularVel = sb.W;
            }
            else
            {
                int frozenP = FrozenAxes(b.Constraints, 1);
                int frozenR = FrozenAxes(b.Constraints, 4);
                var mask = AxisMask(frozenP);
                sb.InvMass = mask * b.InvMassScalar;
                // Rotated into world axes first, so the frozen axes are the world's and not the
                // body's own.
                sb.InvInertia = (rm * b.InvInertiaLocal * rm.Transposed()).WithoutAxes(frozenR);
                var v = b.LinearVelocity;
                var w = b.AngularVel;
                // A broken velocity restarts from zero here, before the forces, so this step's
                // forces still count.
                if (!IsFinite(v)) v = Vector3.Zero;
                if (!IsFinite(w)) w = Vector3.Zero;
                if (b.UseGravity) v += Gravity * dt;
                // Forces and accelerations scale with dt, impulses and velocity changes do not.
                // With inverse mass 0.5 and dt 0.02, a force of 100 adds 1 unit per second and an
                // impulse of 100 adds 50.
                v += (b.PendingForce * b.InvMassScalar + b.PendingAcceleration) * dt + b.PendingImpulse * b.InvMassScalar + b.PendingVelocityChange;
                w += sb.InvInertia.Transform(b.PendingTorque * dt + b.PendingAngularImpulse)
                    + (b.PendingAngularAcceleration * dt + b.PendingAngularVelocityChange) * AxisMask(frozenR);
                b.ClearPending();
                // Clamped at zero so strong drag stops the body instead of reversing it: drag 60
                // at dt 0.02 would give a factor of -0.2.
                v *= MathF.Max(0, 1 - b.Drag * dt);
                w *= MathF.Max(0, 1 - b.AngularDrag * dt);
                // Absurd forces end at the speed limit, not at a speed that overflows what meets the body.
                sb.V = Body.HoldSpeed(ZeroIfNotFinite(v)) * mask;
                sb.W = Body.HoldSpeed(ZeroIfNotFinite(w)) * AxisMask(frozenR);
            }
            float wl = StageMath.Magnitude(sb.W);
            // Scaling the whole vector keeps the spin axis. Kinematic bodies are exempt, as their
            // spin follows from their target.
            if (wl > b.MaxAngularVelocity && !b.IsKinematic) sb.W *= b.MaxAngularVelocity / wl;
            // Estimates how far a point of the body can travel this step: speed 10, spin 4, reach
            // 0.5 and dt 0.02 give (10 + 2) * 0.02 = 0.24.
            b.SpeculativeDistance = (StageMath.Magnitude(sb.V) + StageMath.Magnitude(sb.W) * BodyReach(b)) * dt;
        }

        /// <summary>
        /// Takes the largest sum of a collider's half diagonal and its centre's distance from the
        /// body's position. Without colliders it is 0, and spin then adds nothing to the
        /// speculative distance.
        /// </summary>
        private static float BodyReach(Body b)
        {
            float reach = 0;
            var list = b.Colliders;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i].Shape.Bounds.Extents;
                reach = MathF.Max(reach, StageMath.Magnitude(e) + StageMath.Distance(list[i].Shape.Center, b.SimPosition));
            }
            return reach;
        }

        private static Vector3 AxisMask(int frozen)
            => new((frozen & 1) != 0 ? 0 : 1, (frozen & 2) != 0 ? 0 : 1, (frozen & 4) != 0 ? 0 : 1);

        private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        /// <summary>
        /// One bad component discards the whole vector, so (NaN, 3, 0) becomes zero.
        /// </summary>
        private static Vector3 ZeroIfNotFinite(Vector3 v) => IsFinite(v) ? v : Vector3.Zero;

        private void Solve(float dt)
        {
            PrepareContacts(dt);
            // Counted once, so a constraint added during a Prepare call waits for the next step.
            int constraintCount = m_constraints.Count;
            m_activeConstraints.Clear();
            for (int i = 0; i < constraintCount; i++)
            {
                var c = m_constraints[i];
                try
                {
                    // A constraint that returns false or throws sits out this step, and the rest
                    // still get prepared.
                    if (c.Prepare(this, dt)) m_activeConstraints.Add(c);
                }
                catch (Exception e)
                {
                    m_world.ReportException(e, c);
                }
            }
            // Warm starting waits until every constraint is prepared, so no Prepare sees
            // velocities already changed by another's warm start.
            WarmStartContacts();
            for (int i = 0; i < m_activeConstraints.Count; i++) m_activeConstraints[i].WarmStart(this);
            for (int it = 0; it < VelocityIterations; it++)
            {
                // Constraints go first in each round, so contacts have the last word on the
                // velocities.
                for (int i = 0; i < m_activeConstraints.Count; i++) m_activeConstraints[i].SolveVelocity(this, dt);
                SolveContactVelocities();
            }
            for (int it = 0; it < PositionIterations; it++)
            {
                for (int i = 0; i < m_activeConstraints.Count; i++) m_activeConstraints[i].SolvePosition(this, dt);
                SolveContactPositions();
            }
        }

        /// <summary>
        /// Refilled by Solve and left filled afterwards, because SleepIslands walks it to join
        /// islands across constraints.
        /// </summary>
        private readonly System.Collections.Generic.List<IPhysicsConstraint> m_activeConstraints = new();

        private void IntegratePoses(float dt)
        {
            for (int i = 1; i < m_solverCount; i++)
            {
                var b = m_solverOwner[i];
                ref var sb = ref m_solverBodies[i];
                if (b.IsKinematic)
                {
                    if (b.HasTarget)
                    {
                        // Lands exactly on the target, even where the speed limit cut the
                        // velocity. Clearing HasTarget makes the next step see a body at rest
                        // unless a new target is set.
                        b.SimPosition = b.TargetPosition;
                        b.SimRotation = b.TargetRotation;
                        b.HasTarget = false;
                    }
                    continue;
                }
                var mask = AxisMask(FrozenAxes(b.Constraints, 1));
                var rmask = AxisMask(FrozenAxes(b.Constraints, 4));
                // What the solver handed out is held too: a contact with a body at the limit cannot pass it on doubled.
                sb.V = Body.HoldSpeed(ZeroIfNotFinite(sb.V)) * mask;
                sb.W = Body.HoldSpeed(ZeroIfNotFinite(sb.W)) * rmask;
                // The pseudo velocity joins the move only; the velocity stored on the body below
                // leaves it out.
                var com = sb.Com + (sb.V + sb.PV * mask) * dt;
                var w = sb.W + sb.PW * rmask;
                var q = b.SimRotation;
                var dq = StageMath.Multiply(new Quaternion(w.X, w.Y, w.Z, 0), q);
                // A first-order turn, q + dt/2 * (w, 0) * q. From identity with w = (0, 0, 2) and
                // dt 0.02 it gives (0, 0, 0.02, 1), slightly longer than 1, hence the normalizing.
                q = StageMath.Normalize(new Quaternion(q.X + dq.X * 0.5f * dt, q.Y + dq.Y * 0.5f * dt, q.Z + dq.Z * 0.5f * dt, q.W + dq.W * 0.5f * dt));
                b.SimRotation = q;
                // Uses the new rotation, since the body turns about its centre of mass and its
                // origin swings around that point.
                b.SimPosition = com - StageMath.Rotate(q, b.ComLocal);
                b.LinearVelocity = sb.V;
                b.AngularVel = sb.W;
            }
        }

        /// <summary>Writes poses parents first, so a body under another body is placed after its parent moved.</summary>
        private void WriteTransforms()
        {
            int n = 0;
            if (m_writeOrder.Length < m_solverCount) Array.Resize(ref m_writeOrder, m_solverCount * 2);
            for (int i = 1; i < m_solverCount; i++)
            {
                var b = m_solverOwner[i];
                int depth = 0;
                for (var t = b.Transform.Parent; t is not null; t = t.Parent) depth++;
                b.Depth = depth;
                // Insertion keeps creation order within a depth.
                int j = n++;
                // Depths 1, 0, 1, 0 in slots 1 to 4 are written in the order 2, 4, 1, 3.
                while (j > 0 && m_writeOrder[j - 1].Depth > depth)
                {
                    m_writeOrder[j] = m_writeOrder[j - 1];
                    j--;
                }
                m_writeOrder[j] = b;
            }
            for (int i = 0; i < n; i++)
            {
                var b = m_writeOrder[i];
                var t = b.Transform;
                t.SetPositionAndRotation(b.SimPosition, b.SimRotation);
            }
            for (int i = 0; i < n; i++)
            {
                var b = m_writeOrder[i];
                // Read after all poses are written, so the recorded version includes the changes
                // made by this pass.
                b.SyncedPoseVersion = b.Transform.PoseVersion;
                // Dropped so the scratch array does not keep a destroyed body alive.
                m_writeOrder[i] = null!;
            }
        }
    }
}
