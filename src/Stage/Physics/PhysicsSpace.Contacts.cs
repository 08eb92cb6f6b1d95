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
                var bodyA = p.A.CachedBody;
                var bodyB = p.B.CachedBody;
                var ma = p.A.SurfaceOrDefault;
                var mb = p.B.SurfaceOrDefault;
                p.Friction = PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine);
                p.Restitution = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
                var n = p.Normal;
                var t1 = MathF.Abs(n.X) < 0.57f ? StageMath.Cross(n, Vector3.UnitX) : StageMath.Cross(n, Vector3.UnitY);
                t1 = StageMath.Normalize(t1);
                var t2 = StageMath.Cross(n, t1);
                p.Tangent1 = t1;
                p.Tangent2 = t2;
                p.N4 = new Vector4(n, 0);
                p.T14 = new Vector4(t1, 0);
                p.T24 = new Vector4(t2, 0);
                p.MAN = A.InvMass4 * p.N4;
                p.MBN = B.InvMass4 * p.N4;
                p.MAT1 = A.InvMass4 * p.T14;
                p.MBT1 = B.InvMass4 * p.T14;
                p.MAT2 = A.InvMass4 * p.T24;
                p.MBT2 = B.InvMass4 * p.T24;
                float linN = Vector4.Dot(p.N4, p.MAN) + Vector4.Dot(p.N4, p.MBN);
                float linT1 = Vector4.Dot(p.T14, p.MAT1) + Vector4.Dot(p.T14, p.MBT1);
                float linT2 = Vector4.Dot(p.T24, p.MAT2) + Vector4.Dot(p.T24, p.MBT2);
                for (int k = 0; k < p.Count; k++)
                {
                    ref var mp = ref p.Points[k];
                    mp.RA = mp.Position - A.Com;
                    mp.RB = mp.Position - B.Com;
                    Row(in A, mp.RA, n, out mp.AN, out mp.IAN);
                    Row(in B, mp.RB, n, out mp.BN, out mp.IBN);
                    Row(in A, mp.RA, t1, out mp.AT1, out mp.IAT1);
                    Row(in B, mp.RB, t1, out mp.BT1, out mp.IBT1);
                    Row(in A, mp.RA, t2, out mp.AT2, out mp.IAT2);
                    Row(in B, mp.RB, t2, out mp.BT2, out mp.IBT2);
                    mp.NormalMass = InverseOrZero(linN + Vector4.Dot(mp.AN, mp.IAN) + Vector4.Dot(mp.BN, mp.IBN));
                    mp.TangentMass1 = InverseOrZero(linT1 + Vector4.Dot(mp.AT1, mp.IAT1) + Vector4.Dot(mp.BT1, mp.IBT1));
                    mp.TangentMass2 = InverseOrZero(linT2 + Vector4.Dot(mp.AT2, mp.IAT2) + Vector4.Dot(mp.BT2, mp.IBT2));
                    var vrel = B.PointVelocity(mp.RB) - A.PointVelocity(mp.RA);
                    if (k == 0) p.RelativeVelocity = vrel;
                    float vn = StageMath.Dot(vrel, n);
                    float sep = mp.Separation;
                    // The normal velocity the step began with, before gravity and forces: with it the approach is
                    // read the same whatever part of a step the surfaces meet in.
                    float w = StageMath.Dot(StartVelocity(bodyB, p.BodyB, mp.RB) - StartVelocity(bodyA, p.BodyA, mp.RA), n);
                    // A velocity written as NaN was dropped by the integration; so is its part here.
                    if (!float.IsFinite(w)) w = vn;
                    float pending = mp.PendingBounce;
                    mp.PendingBounce = 0;
                    mp.PositionBias = sep < -Slop ? MathF.Min(Baumgarte * (-sep - Slop) / dt, MaxCorrectionSpeed) : 0;
                    if (pending > 0 && sep <= ContactOffset)
                    {
                        // Landed in the last step: leave now with the speed worked out then.
                        mp.VelocityBias = MathF.Max(pending, Rebound(p.Restitution, w, vn, 0, dt));
                    }
                    else if (sep > 0)
                    {
                        // A gap: allow just the approach that closes it. A bounce waits until the surfaces touch, so
                        // a ball turns at the floor and not a step's travel above it.
                        mp.VelocityBias = -sep / dt;
                        mp.PositionBias = 0;
                        if (vn * dt + sep < 0) mp.PendingBounce = Rebound(p.Restitution, w, vn, sep, dt);
                    }
                    else
                    {
                        mp.VelocityBias = Rebound(p.Restitution, w, vn, 0, dt);
                    }
                    mp.PositionImpulse = 0;
                }
                PrepareBlock(p, in A, in B, linN);
            }
        }

        /// <summary>
        /// A manifold of three or more points that span an area (a face on a face) solves its normal rows as one block:
        /// the velocity at the points' centre along the normal and the turns about the two tangents, which is all that
        /// normal impulses at points of one plane can change. Point by point, the order of the points leaves each pass
        /// with a little twist that a tall stack of aligned boxes gathers until it falls; the block removes the part of
        /// the points' errors that the bodies can remove, in any order the same, and spreads the impulse over the
        /// points evenly (the least impulses that do it).
        /// </summary>
        private static void PrepareBlock(ContactPair p, in SolverBody A, in SolverBody B, float linN)
        {
            p.Block = false;
            int count = p.Count;
            if (count < 3) return;
            var c = Vector3.Zero;
            for (int k = 0; k < count; k++) c += p.Points[k].Position;
            c /= count;
            var n = p.Normal;
            var t1 = p.Tangent1;
            var t2 = p.Tangent2;
            float s11 = 0, s12 = 0, s22 = 0;
            for (int k = 0; k < count; k++)
            {
                ref var mp = ref p.Points[k];
                var d = mp.Position - c;
                // The normal velocity at a point is the centre's plus (turn about t1) * b - (turn about t2) * a, with
                // a and b the point's offsets along t1 and t2.
                mp.Turn1 = StageMath.Dot(d, t2);
                mp.Turn2 = -StageMath.Dot(d, t1);
                s11 += mp.Turn1 * mp.Turn1;
                s12 += mp.Turn1 * mp.Turn2;
                s22 += mp.Turn2 * mp.Turn2;
            }
            // Points along one line (or nearly) leave a turn free: those pairs are solved point by point.
            float spread = s11 + s22;
            if (!(s11 * s22 - s12 * s12 > 1e-4f * spread * spread) || spread < 1e-8f) return;
            var ca = StageMath.Cross(c - A.Com, n);
            var cb = StageMath.Cross(c - B.Com, n);
            var ia0 = A.InvInertia.Transform(ca);
            var ib0 = B.InvInertia.Transform(cb);
            var ia1 = A.InvInertia.Transform(t1);
            var ib1 = B.InvInertia.Transform(t1);
            var ia2 = A.InvInertia.Transform(t2);
            var ib2 = B.InvInertia.Transform(t2);
            float w00 = linN + StageMath.Dot(ca, ia0) + StageMath.Dot(cb, ib0);
            float w01 = StageMath.Dot(t1, ia0) + StageMath.Dot(t1, ib0);
            float w02 = StageMath.Dot(t2, ia0) + StageMath.Dot(t2, ib0);
            float w11 = StageMath.Dot(t1, ia1) + StageMath.Dot(t1, ib1);
            float w12 = StageMath.Dot(t1, ia2) + StageMath.Dot(t1, ib2);
            float w22 = StageMath.Dot(t2, ia2) + StageMath.Dot(t2, ib2);
            var w = new Mat3(new Vector3(w00, w01, w02), new Vector3(w01, w11, w12), new Vector3(w02, w12, w22));
            // A body that cannot turn (frozen rotation on both sides) leaves the block singular: point by point then.
            float det = StageMath.Dot(w.R0, StageMath.Cross(w.R1, w.R2));
            if (!(w00 > 1e-12f && w11 > 1e-12f && w22 > 1e-12f) || !(det > 1e-6f * w00 * w11 * w22)) return;
            var spreadInverse = new Mat3(new Vector3(count, 0, 0), new Vector3(0, s11, s12), new Vector3(0, s12, s22)).Inverse();
            p.BlockMatrix = spreadInverse * w.Inverse() * spreadInverse;
            p.Block = true;
        }

        /// <summary>
        /// The block's change to the points' normal impulses (or, in the position pass, their position impulses) for the
        /// errors <paramref name="errors"/> (normal speed less its bias), written over them: false when it would leave a
        /// point pulling, which the point-by-point pass then settles.
        /// </summary>
        private static bool BlockImpulses(ContactPair p, Span<float> errors, bool position = false)
        {
            var g = Vector3.Zero;
            for (int k = 0; k < p.Count; k++)
            {
                ref var mp = ref p.Points[k];
                g += new Vector3(errors[k], errors[k] * mp.Turn1, errors[k] * mp.Turn2);
            }
            var h = p.BlockMatrix.Transform(g);
            for (int k = 0; k < p.Count; k++)
            {
                ref var mp = ref p.Points[k];
                float delta = -(h.X + mp.Turn1 * h.Y + mp.Turn2 * h.Z);
                if ((position ? mp.PositionImpulse : mp.NormalImpulse) + delta < 0) return false;
                errors[k] = delta;
            }
            return true;
        }

        /// <summary>A body's point velocity as the step found it (the last step's result, or a script's write since).</summary>
        private static Vector3 StartVelocity(Body? body, int index, Vector3 r)
            => index == 0 || body is null ? Vector3.Zero : body.LinearVelocity + StageMath.Cross(body.AngularVel, r);

        /// <summary>
        /// The normal speed to leave a contact with, or 0 for no bounce. The step moves bodies with the velocity at its
        /// end, which is the true velocity at the step's middle; so the approach at the step's start is the mean of
        /// the start and end normal velocities (<paramref name="w"/>, <paramref name="vn"/>), the speed on meeting
        /// adds what the step's acceleration gives over the gap, and the rebound is taken back half a step's
        /// acceleration, since the step that carries the body away moves it with its end velocity too. A full bounce
        /// thus climbs back to the height it fell from, wherever in a step the surfaces meet.
        /// </summary>
        private static float Rebound(float restitution, float w, float vn, float gap, float dt)
        {
            if (restitution <= 0) return 0;
            float accel = (w - vn) / dt;
            float approach = -(w + vn) * 0.5f;
            float impact = MathF.Sqrt(MathF.Max(approach * approach + 2 * accel * gap, 0));
            if (approach < 0 && gap <= 0) return 0;
            if (impact < BounceThreshold) return 0;
            return MathF.Max(restitution * impact - accel * dt * 0.5f, 0);
        }

        private static float InverseOrZero(float k) => k > 1e-12f ? 1f / k : 0f;

        private static void Row(in SolverBody body, Vector3 r, Vector3 d, out Vector4 angular, out Vector4 inertia)
        {
            var a = StageMath.Cross(r, d);
            angular = new Vector4(a, 0);
            inertia = new Vector4(body.InvInertia.Transform(a), 0);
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
                    float n = mp.NormalImpulse, t1 = mp.TangentImpulse1, t2 = mp.TangentImpulse2;
                    if (n == 0 && t1 == 0 && t2 == 0) continue;
                    A.Lin -= p.MAN * n + p.MAT1 * t1 + p.MAT2 * t2;
                    A.Ang -= mp.IAN * n + mp.IAT1 * t1 + mp.IAT2 * t2;
                    B.Lin += p.MBN * n + p.MBT1 * t1 + p.MBT2 * t2;
                    B.Ang += mp.IBN * n + mp.IBT1 * t1 + mp.IBT2 * t2;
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
                // Most contacts touch the static world: those update one body only.
                if (p.BodyA == 0) SolveAgainstWorld(p, ref bodies[p.BodyB], true);
                else if (p.BodyB == 0) SolveAgainstWorld(p, ref bodies[p.BodyA], false);
                else SolveBetween(p, ref bodies[p.BodyA], ref bodies[p.BodyB]);
            }
        }

        private static void SolveBetween(ContactPair p, ref SolverBody A, ref SolverBody B)
        {
            var n = p.N4;
            var t1 = p.T14;
            var t2 = p.T24;
            for (int k = 0; k < p.Count; k++)
            {
                ref var mp = ref p.Points[k];
                // Friction first, bounded by the normal impulse of the last pass.
                float limit = p.Friction * mp.NormalImpulse;
                float v1 = Vector4.Dot(B.Lin - A.Lin, t1) + Vector4.Dot(B.Ang, mp.BT1) - Vector4.Dot(A.Ang, mp.AT1);
                float next = Math.Clamp(mp.TangentImpulse1 - mp.TangentMass1 * v1, -limit, limit);
                float l1 = next - mp.TangentImpulse1;
                mp.TangentImpulse1 = next;
                float v2 = Vector4.Dot(B.Lin - A.Lin, t2) + Vector4.Dot(B.Ang, mp.BT2) - Vector4.Dot(A.Ang, mp.AT2);
                next = Math.Clamp(mp.TangentImpulse2 - mp.TangentMass2 * v2, -limit, limit);
                float l2 = next - mp.TangentImpulse2;
                mp.TangentImpulse2 = next;
                A.Lin -= p.MAT1 * l1 + p.MAT2 * l2;
                A.Ang -= mp.IAT1 * l1 + mp.IAT2 * l2;
                B.Lin += p.MBT1 * l1 + p.MBT2 * l2;
                B.Ang += mp.IBT1 * l1 + mp.IBT2 * l2;
            }
            if (p.Block)
            {
                Span<float> e = stackalloc float[ContactPair.MaxPoints];
                for (int k = 0; k < p.Count; k++)
                {
                    ref var mp = ref p.Points[k];
                    e[k] = Vector4.Dot(B.Lin - A.Lin, n) + Vector4.Dot(B.Ang, mp.BN) - Vector4.Dot(A.Ang, mp.AN) - mp.VelocityBias;
                }
                if (BlockImpulses(p, e))
                {
                    for (int k = 0; k < p.Count; k++)
                    {
                        ref var mp = ref p.Points[k];
                        float lambda = e[k];
                        mp.NormalImpulse += lambda;
                        A.Lin -= p.MAN * lambda;
                        A.Ang -= mp.IAN * lambda;
                        B.Lin += p.MBN * lambda;
                        B.Ang += mp.IBN * lambda;
                    }
                    return;
                }
            }
            for (int k = 0; k < p.Count; k++)
            {
                ref var mp = ref p.Points[k];
                float vn = Vector4.Dot(B.Lin - A.Lin, n) + Vector4.Dot(B.Ang, mp.BN) - Vector4.Dot(A.Ang, mp.AN);
                float next = MathF.Max(mp.NormalImpulse - mp.NormalMass * (vn - mp.VelocityBias), 0);
                float lambda = next - mp.NormalImpulse;
                mp.NormalImpulse = next;
                A.Lin -= p.MAN * lambda;
                A.Ang -= mp.IAN * lambda;
                B.Lin += p.MBN * lambda;
                B.Ang += mp.IBN * lambda;
            }
        }

        /// <summary>One side is the world (at rest, immovable); <paramref name="isB"/> tells which side D is.</summary>
        private static void SolveAgainstWorld(ContactPair p, ref SolverBody D, bool isB)
        {
            // Relative velocity is B's minus A's: D's own when it is B, its negative when it is A.
            float s = isB ? 1 : -1;
            var n = p.N4 * s;
            var t1 = p.T14 * s;
            var t2 = p.T24 * s;
            var mn = isB ? p.MBN : -p.MAN;
            var mt1 = isB ? p.MBT1 : -p.MAT1;
            var mt2 = isB ? p.MBT2 : -p.MAT2;
            for (int k = 0; k < p.Count; k++)
            {
                ref var mp = ref p.Points[k];
                float limit = p.Friction * mp.NormalImpulse;
                var dt1 = isB ? mp.BT1 : -mp.AT1;
                var it1 = isB ? mp.IBT1 : -mp.IAT1;
                var dt2 = isB ? mp.BT2 : -mp.AT2;
                var it2 = isB ? mp.IBT2 : -mp.IAT2;
                float v1 = Vector4.Dot(D.Lin, t1) + Vector4.Dot(D.Ang, dt1);
                float next = Math.Clamp(mp.TangentImpulse1 - mp.TangentMass1 * v1, -limit, limit);
                float l1 = next - mp.TangentImpulse1;
                mp.TangentImpulse1 = next;
                float v2 = Vector4.Dot(D.Lin, t2) + Vector4.Dot(D.Ang, dt2);
                next = Math.Clamp(mp.TangentImpulse2 - mp.TangentMass2 * v2, -limit, limit);
                float l2 = next - mp.TangentImpulse2;
                mp.TangentImpulse2 = next;
                D.Lin += mt1 * l1 + mt2 * l2;
                D.Ang += it1 * l1 + it2 * l2;
            }
            if (p.Block)
            {
                Span<float> e = stackalloc float[ContactPair.MaxPoints];
                for (int k = 0; k < p.Count; k++)
                {
                    ref var mp = ref p.Points[k];
                    e[k] = Vector4.Dot(D.Lin, n) + Vector4.Dot(D.Ang, isB ? mp.BN : -mp.AN) - mp.VelocityBias;
                }
                if (BlockImpulses(p, e))
                {
                    for (int k = 0; k < p.Count; k++)
                    {
                        ref var mp = ref p.Points[k];
                        float lambda = e[k];
                        mp.NormalImpulse += lambda;
                        D.Lin += mn * lambda;
                        D.Ang += (isB ? mp.IBN : -mp.IAN) * lambda;
                    }
                    return;
                }
            }
            for (int k = 0; k < p.Count; k++)
            {
                ref var mp = ref p.Points[k];
                var dn = isB ? mp.BN : -mp.AN;
                float vn = Vector4.Dot(D.Lin, n) + Vector4.Dot(D.Ang, dn);
                float next = MathF.Max(mp.NormalImpulse - mp.NormalMass * (vn - mp.VelocityBias), 0);
                float lambda = next - mp.NormalImpulse;
                mp.NormalImpulse = next;
                D.Lin += mn * lambda;
                D.Ang += (isB ? mp.IBN : -mp.IAN) * lambda;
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
                var n = p.N4;
                if (p.Block && BlockPositions(p, ref A, ref B)) continue;
                for (int k = 0; k < p.Count; k++)
                {
                    ref var mp = ref p.Points[k];
                    if (mp.PositionBias <= 0) continue;
                    float vp = Vector4.Dot(B.PLin - A.PLin, n) + Vector4.Dot(B.PAng, mp.BN) - Vector4.Dot(A.PAng, mp.AN);
                    float next = MathF.Max(mp.PositionImpulse + mp.NormalMass * (mp.PositionBias - vp), 0);
                    float lambda = next - mp.PositionImpulse;
                    mp.PositionImpulse = next;
                    A.PLin -= p.MAN * lambda;
                    A.PAng -= mp.IAN * lambda;
                    B.PLin += p.MBN * lambda;
                    B.PAng += mp.IBN * lambda;
                }
            }
        }
            /// <summary>
        /// The position pass of a block manifold: every point takes part, a shallow one with no push of its own, so a
        /// face is lifted evenly, or tilted back where one side sinks deeper; false leaves it to the points.
        /// </summary>
        private static bool BlockPositions(ContactPair p, ref SolverBody A, ref SolverBody B)
        {
            var n = p.N4;
            bool any = false;
            Span<float> e = stackalloc float[ContactPair.MaxPoints];
            for (int k = 0; k < p.Count; k++)
            {
                ref var mp = ref p.Points[k];
                any |= mp.PositionBias > 0;
                e[k] = Vector4.Dot(B.PLin - A.PLin, n) + Vector4.Dot(B.PAng, mp.BN) - Vector4.Dot(A.PAng, mp.AN) - mp.PositionBias;
            }
            if (!any) return true;
            if (!BlockImpulses(p, e, position: true)) return false;
            for (int k = 0; k < p.Count; k++)
            {
                ref var mp = ref p.Points[k];
                float lambda = e[k];
                mp.PositionImpulse += lambda;
                A.PLin -= p.MAN * lambda;
                A.PAng -= mp.IAN * lambda;
                B.PLin += p.MBN * lambda;
                B.PAng += mp.IBN * lambda;
            }
            return true;
        }
    }
}
