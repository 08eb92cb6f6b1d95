/*
 * Runs a one-row soft constraint along the line between two anchors, pushing them apart when too
 * close and pulling them together when too far. PrepareStep measures the distance, picks the side
 * of the range that was left and caches the row's terms; WarmStartStep and SolveVelocityStep then
 * use those terms and do nothing unless m_active was set. The accumulated impulse in m_impulse
 * carries over between steps while the same side stays violated.
 */
using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// Keeps the distance between the two anchors between <see cref="MinDistance"/> and <see cref="MaxDistance"/> with a
    /// spring and a damper that act only once the distance leaves that range by more than <see cref="Tolerance"/>.
    /// With the connected anchor configured automatically the anchors start together, so both distances at 0 make a
    /// spring that pulls the owner back to where it was; raising the minimum distance at run time pushes it away (a
    /// button cap latched down).
    /// </summary>
    public sealed class SpringJoint : Joint
    {
        [Serialize] private float m_spring = 10f;
        [Serialize] private float m_damper = 0.2f;
        [Serialize] private float m_minDistance;
        [Serialize] private float m_maxDistance;
        [Serialize] private float m_tolerance = 0.025f;

        /// <summary>
        /// Unit vector from the connected anchor to the owner's. The starting value serves until
        /// the anchors first separate, so a minimum distance raised while they coincide pushes the
        /// owner's anchor down.
        /// </summary>
        private Vector3 m_direction = -Vector3.UnitY;
        private bool m_active;
        /// <summary>
        /// Lever arms and mass-weighted directions, valid only for the step that PrepareStep last
        /// accepted.
        /// </summary>
        private Vector3 m_ra, m_rb, m_ma, m_ia, m_mb, m_ib;
        private float m_softMass, m_bias, m_gamma, m_impulse;
        /// <summary>
        /// -1 below the range, 1 above it, 0 inside; it fixes the sign m_impulse may have.
        /// </summary>
        private int m_side;

        public float Spring { get => m_spring; set => Set(ref m_spring, JointChecks.NonNegative(value, nameof(value))); }

        public float Damper { get => m_damper; set => Set(ref m_damper, JointChecks.NonNegative(value, nameof(value))); }

        public float MinDistance { get => m_minDistance; set => Set(ref m_minDistance, JointChecks.NonNegative(value, nameof(value))); }

        public float MaxDistance { get => m_maxDistance; set => Set(ref m_maxDistance, JointChecks.NonNegative(value, nameof(value))); }

        public float Tolerance { get => m_tolerance; set => Set(ref m_tolerance, JointChecks.NonNegative(value, nameof(value))); }

        private protected override void HoldLimits()
        {
            // Passing each field through its own setter applies the NonNegative check to values
            // that were written straight to the fields.
            Spring = m_spring;
            Damper = m_damper;
            MinDistance = m_minDistance;
            MaxDistance = m_maxDistance;
            Tolerance = m_tolerance;
        }

        /// <summary>The anchors' distance now.</summary>
        public float CurrentDistance => IsAttached ? StageMath.Distance(WorldAnchor, WorldConnectedAnchor) : 0;

        private protected override void Describe(JointSolver solver)
        {
        }

        private protected override bool PrepareStep(PhysicsSpace space, float dt)
        {
            // Cleared first, so every early return below leaves the velocity methods idle.
            m_active = false;
            if (!BeginStep(space, out var a, out var b)) return false;
            var pa = CurrentPose(space, a);
            var pb = CurrentPose(space, b);
            var worldA = pa.Position + StageMath.Rotate(pa.Rotation, StepAnchorA);
            var worldB = pb.Position + StageMath.Rotate(pb.Rotation, StepAnchorB);
            var d = worldA - worldB;
            float distance = StageMath.Magnitude(d);
            // With the anchors together there is no direction to push along: keep the last one.
            if (distance > 1e-5f) m_direction = d / distance;
            // Sorting lets the two distances be given in either order: minimum 2 with maximum 0
            // acts as the range 0 to 2.
            float lo = MathF.Min(m_minDistance, m_maxDistance), hi = MathF.Max(m_minDistance, m_maxDistance);
            float error;
            int side;
            if (distance < lo - m_tolerance)
            {
                // The error counts from the limit, not from the tolerance edge: with lo 1 and
                // tolerance 0.025, a distance of 0.97 gives -0.03.
                error = distance - lo;
                side = -1;
            }
            else if (distance > hi + m_tolerance)
            {
                error = distance - hi;
                side = 1;
            }
            else
            {
                // Back inside the range, the stored impulse is dropped so that the next violation
                // starts from zero.
                m_impulse = 0;
                m_side = 0;
                return false;
            }
            if (!(m_spring > 0 || m_damper > 0)) return false;
            ref var A = ref space.SolverOf(a);
            ref var B = ref space.SolverOf(b);
            var n = m_direction;
            m_ra = worldA - pa.Com;
            m_rb = worldB - pb.Com;
            if (b is null) m_rb = Vector3.Zero;
            m_ma = A.InvMass * n;
            m_mb = B.InvMass * n;
            var ca = StageMath.Cross(m_ra, n);
            var cb = StageMath.Cross(m_rb, n);
            m_ia = A.InvInertia.Transform(ca);
            m_ib = B.InvInertia.Transform(cb);
            // Inverse effective mass along n, from both bodies' linear and angular parts. Near
            // zero means the impulse could hardly move either body, so the row is skipped.
            float k = StageMath.Dot(n, m_ma) + StageMath.Dot(n, m_mb) + StageMath.Dot(ca, m_ia) + StageMath.Dot(cb, m_ib);
            if (k < 1e-12f) return false;
            float startSpeed = StageMath.Dot(n, pa.StartV + StageMath.Cross(pa.StartW, m_ra) - pb.StartV - StageMath.Cross(pb.StartW, m_rb));
            JointSolver.SoftRow(m_spring, m_damper, k, error, startSpeed, dt, out m_gamma, out m_bias, out m_softMass);
            // A stored pull has the wrong sign for a push, so a jump from one side to the other
            // discards it.
            if (side != m_side) m_impulse = 0;
            m_side = side;
            m_active = true;
            return true;
        }

        /// <summary>
        /// Positive while the anchors move apart.
        /// </summary>
        private float RelativeSpeed(in SolverBody A, in SolverBody B)
            => StageMath.Dot(m_direction, A.PointVelocity(m_ra) - B.PointVelocity(m_rb));

        private void Apply(ref SolverBody A, ref SolverBody B, float lambda)
        {
            // Inverse mass and inertia are already in the cached vectors. A positive lambda drives
            // the anchors apart, with equal and opposite impulses on the two bodies.
            A.V += m_ma * lambda;
            A.W += m_ia * lambda;
            B.V -= m_mb * lambda;
            B.W -= m_ib * lambda;
        }

        private protected override void WarmStartStep(PhysicsSpace space)
        {
            if (!m_active || m_impulse == 0) return;
            Apply(ref space.SolverOf(OwnerBody), ref space.SolverOf(StepConnected), m_impulse);
        }

        private protected override void SolveVelocityStep(PhysicsSpace space, float dt)
        {
            if (!m_active) return;
            ref var A = ref space.SolverOf(OwnerBody);
            ref var B = ref space.SolverOf(StepConnected);
            float lambda = -m_softMass * (RelativeSpeed(in A, in B) + m_bias + m_gamma * m_impulse);
            // Outside the range the spring only pulls back toward it, never past it.
            float next = m_side > 0 ? MathF.Min(m_impulse + lambda, 0) : MathF.Max(m_impulse + lambda, 0);
            // Only the change after clamping is applied. Above the range, a total of -2 with a
            // lambda of 3 clamps to 0, so 2 is applied.
            lambda = next - m_impulse;
            m_impulse = next;
            Apply(ref A, ref B, lambda);
        }

        /// <summary>
        /// Empty because the distance error already enters the velocity row through SoftRow.
        /// </summary>
        private protected override void SolvePositionStep(PhysicsSpace space, float dt)
        {
        }
    }
}
