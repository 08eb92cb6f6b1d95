using System;
using System.Numerics;

namespace Stage
{
    internal sealed partial class PhysicsSpace
    {
        /// <summary>Approach speed below which contacts do not bounce, so resting bodies settle.</summary>
        public const float BounceThreshold = 1f;

        /// <summary>Share of the overlap removed per step, and the fastest such correction.</summary>
        private const float Baumgarte = 0.2f;
        private const float MaxCorrectionSpeed = 4f;

        private static bool Active(ContactPair p) => p.Solid && !p.Dead && p.Count > 0;

        private void PrepareContacts(float dt)
        {
            var bodies = m_solverBodies;
            for (int pi = 0; pi < m_pairs.Count; pi++)
            {
                var p = m_pairs[pi];
                if (!Active(p)) continue;
                ref var A = ref bodies[p.BodyA];
                ref var B = ref bodies[p.BodyB];
                var ma = p.A.SurfaceOrDefault;
                var mb = p.B.SurfaceOrDefault;
                p.Friction = PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine);
                p.Restitution = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
                var n = p.Normal;
                var t1 = MathF.Abs(n.X) < 0.57f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
                t1 = Vector3.Normalize(t1);
                var t2 = Vector3.Cross(n, t1);
                p.Tangent1 = t1;
                p.Tangent2 = t2;
                for (int k = 0; k < p.Count; k++)
                {
                    ref var mp = ref p.Points[k];
                    mp.RA = mp.Position - A.Com;
                    mp.RB = mp.Position - B.Com;
                    mp.NormalMass = InverseOrZero(EffectiveMass(in A, in B, mp.RA, mp.RB, n));
                    mp.TangentMass1 = InverseOrZero(EffectiveMass(in A, in B, mp.RA, mp.RB, t1));
                    mp.TangentMass2 = InverseOrZero(EffectiveMass(in A, in B, mp.RA, mp.RB, t2));
                    var vrel = B.PointVelocity(mp.RB) - A.PointVelocity(mp.RA);
                    if (k == 0) p.RelativeVelocity = vrel;
                    float vn = Vector3.Dot(vrel, n);
                    float sep = mp.Separation;
                    if (sep > 0)
                    {
                        // A gap: allow just the approach that closes it. A bounce waits until the surfaces touch, with
                        // the speed of this approach, so a ball turns at the floor and not a step's travel above it.
                        mp.VelocityBias = -sep / dt;
                        mp.PositionBias = 0;
                        mp.PendingBounce = p.Restitution > 0 && vn < -BounceThreshold && vn * dt + sep < 0 ? vn : 0;
                    }
                    else
                    {
                        float approach = MathF.Min(vn, mp.PendingBounce);
                        mp.VelocityBias = p.Restitution > 0 && approach < -BounceThreshold ? -p.Restitution * approach : 0;
                        mp.PositionBias = sep < -Slop ? MathF.Min(Baumgarte * (-sep - Slop) / dt, MaxCorrectionSpeed) : 0;
                        mp.PendingBounce = 0;
                    }
                    mp.PositionImpulse = 0;
                }
            }
        }

        private static float InverseOrZero(float k) => k > 1e-12f ? 1f / k : 0f;

        private static float EffectiveMass(in SolverBody a, in SolverBody b, Vector3 ra, Vector3 rb, Vector3 n)
        {
            var ca = Vector3.Cross(ra, n);
            var cb = Vector3.Cross(rb, n);
            return Vector3.Dot(n, a.InvMass * n) + Vector3.Dot(n, b.InvMass * n)
                + Vector3.Dot(ca, a.InvInertia.Transform(ca)) + Vector3.Dot(cb, b.InvInertia.Transform(cb));
        }

        private void WarmStartContacts()
        {
            var bodies = m_solverBodies;
            for (int pi = 0; pi < m_pairs.Count; pi++)
            {
                var p = m_pairs[pi];
                if (!Active(p)) continue;
                ref var A = ref bodies[p.BodyA];
                ref var B = ref bodies[p.BodyB];
                for (int k = 0; k < p.Count; k++)
                {
                    ref var mp = ref p.Points[k];
                    var P = p.Normal * mp.NormalImpulse + p.Tangent1 * mp.TangentImpulse1 + p.Tangent2 * mp.TangentImpulse2;
                    if (P == Vector3.Zero) continue;
                    A.ApplyImpulse(-P, mp.RA);
                    B.ApplyImpulse(P, mp.RB);
                }
            }
        }

        private void SolveContactVelocities()
        {
            var bodies = m_solverBodies;
            for (int pi = 0; pi < m_pairs.Count; pi++)
            {
                var p = m_pairs[pi];
                if (!Active(p)) continue;
                ref var A = ref bodies[p.BodyA];
                ref var B = ref bodies[p.BodyB];
                var n = p.Normal;
                for (int k = 0; k < p.Count; k++)
                {
                    ref var mp = ref p.Points[k];
                    // Friction first, bounded by the normal impulse of the last pass.
                    float limit = p.Friction * mp.NormalImpulse;
                    var vrel = B.PointVelocity(mp.RB) - A.PointVelocity(mp.RA);
                    float lambda = -mp.TangentMass1 * Vector3.Dot(vrel, p.Tangent1);
                    float next = Math.Clamp(mp.TangentImpulse1 + lambda, -limit, limit);
                    lambda = next - mp.TangentImpulse1;
                    mp.TangentImpulse1 = next;
                    var P = p.Tangent1 * lambda;
                    vrel = B.PointVelocity(mp.RB) - A.PointVelocity(mp.RA);
                    lambda = -mp.TangentMass2 * Vector3.Dot(vrel, p.Tangent2);
                    next = Math.Clamp(mp.TangentImpulse2 + lambda, -limit, limit);
                    lambda = next - mp.TangentImpulse2;
                    mp.TangentImpulse2 = next;
                    P += p.Tangent2 * lambda;
                    A.ApplyImpulse(-P, mp.RA);
                    B.ApplyImpulse(P, mp.RB);
                }
                for (int k = 0; k < p.Count; k++)
                {
                    ref var mp = ref p.Points[k];
                    var vrel = B.PointVelocity(mp.RB) - A.PointVelocity(mp.RA);
                    float vn = Vector3.Dot(vrel, n);
                    float lambda = -mp.NormalMass * (vn - mp.VelocityBias);
                    float next = MathF.Max(mp.NormalImpulse + lambda, 0);
                    lambda = next - mp.NormalImpulse;
                    mp.NormalImpulse = next;
                    var P = n * lambda;
                    A.ApplyImpulse(-P, mp.RA);
                    B.ApplyImpulse(P, mp.RB);
                }
            }
        }

        private void SolveContactPositions()
        {
            var bodies = m_solverBodies;
            for (int pi = 0; pi < m_pairs.Count; pi++)
            {
                var p = m_pairs[pi];
                if (!Active(p)) continue;
                ref var A = ref bodies[p.BodyA];
                ref var B = ref bodies[p.BodyB];
                var n = p.Normal;
                for (int k = 0; k < p.Count; k++)
                {
                    ref var mp = ref p.Points[k];
                    if (mp.PositionBias <= 0) continue;
                    var vp = (B.PV + Vector3.Cross(B.PW, mp.RB)) - (A.PV + Vector3.Cross(A.PW, mp.RA));
                    float lambda = mp.NormalMass * (mp.PositionBias - Vector3.Dot(vp, n));
                    float next = MathF.Max(mp.PositionImpulse + lambda, 0);
                    lambda = next - mp.PositionImpulse;
                    mp.PositionImpulse = next;
                    var P = n * lambda;
                    A.ApplyPseudoImpulse(-P, mp.RA);
                    B.ApplyPseudoImpulse(P, mp.RB);
                }
            }
        }
    }
}
