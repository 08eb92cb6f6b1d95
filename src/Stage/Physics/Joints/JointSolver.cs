using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// The six-axis joint solver shared by the fixed, hinge, character and configurable joints. Each axis becomes
    /// one-dimensional rows: hard rows for locked axes and reached limits (solved on velocities without a bias for their
    /// error, the linear ones where the step's turn will leave the anchors; their drift removed in the position pass
    /// against the poses the step is about to produce), soft rows for drives (a spring-damper stable at any stiffness
    /// that does not damp on its own, see <see cref="SoftRow"/>) and a velocity row for a hinge motor. Rows keep their
    /// impulses from step to step (warm starting). Nothing here allocates after the joint is made.
    /// </summary>
    internal sealed class JointSolver
    {
        // Slots: 0-2 locked linear axes, 3 linear limit, 4-6 locked angular axes, 7 twist limit, 8-9 swing limits,
        // 10-12 linear drives, 13-15 angular drives, 16 motor.
        private const int HardSlots = 10;
        private const int SlotCount = 17;

        /// <summary>Share of the predicted drift removed per position pass.</summary>
        private const float PositionFactor = 0.8f;

        /// <summary>Largest drift, in units or radians, the position pass corrects per pass.</summary>
        private const float MaxCorrection = 0.5f;

        /// <summary>Half the turn per step, in radians, up to which the anchors' bend is taken in full (see Bend).</summary>
        private const float BendFade = 0.1f;

        /// <summary>How near to a limit, in units or radians, its row starts to watch the approach.</summary>
        private const float LimitMargin = 0.25f;

        // ---- configuration, set by the joint before each step ------------------------------------------------------

        public readonly JointMotion[] Linear = new JointMotion[3];
        public readonly JointMotion[] Angular = new JointMotion[3];
        public float LinearLimit;

        /// <summary>Radians.</summary>
        public float TwistLow, TwistHigh, SwingYLimit, SwingZLimit;

        public readonly JointDrive[] LinearDrive = new JointDrive[3];

        /// <summary>Where the linear drives take the anchor offset, in the reference frame.</summary>
        public Vector3 GoalOffset;

        /// <summary>0: none; 1: toward <see cref="GoalRotation"/> on every free axis; 2: the twist toward <see cref="TwistGoal"/>.</summary>
        public int AngularDriveMode;

        public JointDrive AngularDrive;

        /// <summary>The owner's frame relative to the reference frame that the angular drive seeks.</summary>
        public Quaternion GoalRotation = Quaternion.Identity;

        public float TwistGoal;
        public bool Motor;
        public float MotorSpeed, MotorForce;
        public bool MotorFreeSpin;

        // ---- state -------------------------------------------------------------------------------------------------

        private struct Row
        {
            public bool Active;
            public bool Inequality;
            public sbyte Side;
            public Vector3 Lin, AngA, AngB;
            public Vector3 MA, IA, MB, IB;
            public float SoftMass, Bias, Gamma, Lo, Hi, Impulse;
        }

        private readonly Row[] m_rows = new Row[SlotCount];

        // Three locked linear axes (a point constraint) and three locked angular axes are each solved as one 3x3
        // block: their rows share the bodies' turning and a row-by-row pass would trade error between them.
        private bool m_linearBlock, m_angularBlock;
        private Mat3 m_linearInverse, m_angularInverse;
        private Vector3 m_linearMask, m_angularMask;
        private Vector3 m_linearImpulse, m_angularImpulse;
        private Vector3 m_blockRA, m_blockRB;
        private JointGeometry m_geometry;

        public JointGeometry Geometry => m_geometry;

        public void ResetImpulses()
        {
            for (int i = 0; i < SlotCount; i++) m_rows[i].Impulse = 0;
            m_linearImpulse = m_angularImpulse = Vector3.Zero;
        }

        private bool LinearAllLocked
            => IsLocked(Linear[0], LinearLimit) && IsLocked(Linear[1], LinearLimit) && IsLocked(Linear[2], LinearLimit);

        /// <summary>The point-constraint matrix: how an impulse at the anchors changes their relative velocity.</summary>
        private static Mat3 PointMatrix(in SolverBody A, in SolverBody B, Vector3 ra, Vector3 rb)
        {
            var c0 = Column(in A, ra, Vector3.UnitX) + Column(in B, rb, Vector3.UnitX);
            var c1 = Column(in A, ra, Vector3.UnitY) + Column(in B, rb, Vector3.UnitY);
            var c2 = Column(in A, ra, Vector3.UnitZ) + Column(in B, rb, Vector3.UnitZ);
            return new Mat3(c0, c1, c2).Transposed();
        }

        private static Vector3 Column(in SolverBody body, Vector3 r, Vector3 e)
            => body.InvMass * e + StageMath.Cross(body.InvInertia.Transform(StageMath.Cross(r, e)), r);

        /// <summary>
        /// Inverts a block, leaving out the axes along which neither body can move at all (frozen axes): those get a
        /// zero in <paramref name="mask"/>. False when what is left is still singular.
        /// </summary>
        private static bool SafeInverse(Mat3 k, out Mat3 inverse, out Vector3 mask)
        {
            float scale = MathF.Max(k.R0.X, MathF.Max(k.R1.Y, k.R2.Z));
            mask = Vector3.One;
            inverse = Mat3.Zero;
            if (!(scale > 1e-12f)) return false;
            float eps = scale * 1e-6f;
            if (k.R0.X < eps) { mask.X = 0; k.R0 = Vector3.UnitX; k.R1.X = 0; k.R2.X = 0; }
            if (k.R1.Y < eps) { mask.Y = 0; k.R1 = Vector3.UnitY; k.R0.Y = 0; k.R2.Y = 0; }
            if (k.R2.Z < eps) { mask.Z = 0; k.R2 = Vector3.UnitZ; k.R0.Z = 0; k.R1.Z = 0; }
            float det = StageMath.Dot(k.R0, StageMath.Cross(k.R1, k.R2));
            if (!(MathF.Abs(det) > 1e-9f * scale * scale * scale)) return false;
            inverse = k.Inverse();
            return true;
        }

        private static Vector3 ClampLength(Vector3 v, float max)
        {
            float l = StageMath.Magnitude(v);
            return l > max ? v * (max / l) : v;
        }

        // ---- rows --------------------------------------------------------------------------------------------------

        private bool AllAngularLocked => Angular[0] == JointMotion.Locked && Angular[1] == JointMotion.Locked && Angular[2] == JointMotion.Locked;

        private static bool IsLocked(JointMotion m, float limit) => m == JointMotion.Locked || (m == JointMotion.Limited && limit <= 1e-5f);

        /// <summary>A hard row at the given geometry: its Jacobian, its error and whether it only pushes one way (C &lt;= 0).</summary>
        private bool Hard(int slot, in JointGeometry g, out Vector3 lin, out Vector3 axis, out float c, out bool inequality, out sbyte side)
        {
            lin = Vector3.Zero;
            axis = Vector3.Zero;
            c = 0;
            inequality = false;
            side = 0;
            switch (slot)
            {
                case 0:
                case 1:
                case 2:
                {
                    var m = Linear[slot];
                    if (!IsLocked(m, m == JointMotion.Limited ? LinearLimit : 1)) return false;
                    lin = g.Axis(slot);
                    c = StageMath.Dot(g.D, lin);
                    return true;
                }
                case 3:
                {
                    var proj = Vector3.Zero;
                    bool any = false;
                    for (int i = 0; i < 3; i++)
                    {
                        if (Linear[i] != JointMotion.Limited || LinearLimit <= 1e-5f) continue;
                        any = true;
                        var e = g.Axis(i);
                        proj += StageMath.Dot(g.D, e) * e;
                    }
                    if (!any) return false;
                    float dist = StageMath.Magnitude(proj);
                    if (dist < 1e-6f || dist < LinearLimit - LimitMargin) return false;
                    lin = proj / dist;
                    c = dist - LinearLimit;
                    inequality = true;
                    return true;
                }
                case 4:
                case 5:
                case 6:
                {
                    int i = slot - 4;
                    if (AllAngularLocked)
                    {
                        axis = g.Axis(i);
                        var rv = JointGeometry.RotationVector(g.Relative);
                        c = i == 0 ? rv.X : i == 1 ? rv.Y : rv.Z;
                        return true;
                    }
                    if (Angular[i] != JointMotion.Locked) return false;
                    axis = i == 0 ? g.TwistAxis : g.Axis(i);
                    c = i == 0 ? g.Twist : i == 1 ? g.SwingY : g.SwingZ;
                    return true;
                }
                case 7:
                {
                    if (Angular[0] != JointMotion.Limited) return false;
                    if (TwistHigh - TwistLow <= 1e-5f)
                    {
                        axis = g.TwistAxis;
                        c = g.Twist - TwistLow;
                        return true;
                    }
                    inequality = true;
                    if (g.Twist > 0.5f * (TwistLow + TwistHigh))
                    {
                        axis = g.TwistAxis;
                        c = g.Twist - TwistHigh;
                        side = 1;
                    }
                    else
                    {
                        axis = -g.TwistAxis;
                        c = TwistLow - g.Twist;
                        side = -1;
                    }
                    return c > -LimitMargin;
                }
                default:
                {
                    int i = slot - 7;
                    if (Angular[i] != JointMotion.Limited) return false;
                    float limit = i == 1 ? SwingYLimit : SwingZLimit;
                    float s = i == 1 ? g.SwingY : g.SwingZ;
                    var e = g.Axis(i);
                    if (limit <= 1e-5f)
                    {
                        axis = e;
                        c = s;
                        return true;
                    }
                    inequality = true;
                    side = s >= 0 ? (sbyte)1 : (sbyte)-1;
                    axis = e * side;
                    c = MathF.Abs(s) - limit;
                    return c > -LimitMargin;
                }
            }
        }

        private static void Fill(ref Row r, in SolverBody A, in SolverBody B, Vector3 lin, Vector3 angA, Vector3 angB)
        {
            r.Lin = lin;
            r.AngA = angA;
            r.AngB = angB;
            r.MA = A.InvMass * lin;
            r.MB = B.InvMass * lin;
            r.IA = A.InvInertia.Transform(angA);
            r.IB = B.InvInertia.Transform(angB);
        }

        private static float Stiffness(in Row r) => StageMath.Dot(r.Lin, r.MA) + StageMath.Dot(r.Lin, r.MB) + StageMath.Dot(r.AngA, r.IA) + StageMath.Dot(r.AngB, r.IB);

        private static void SetSoft(ref Row r, float k, float error, float startSpeed, in JointDrive drive, float dt)
        {
            SoftRow(drive.PositionSpring, drive.PositionDamper, k, error, startSpeed, dt, out r.Gamma, out r.Bias, out r.SoftMass);
            float max = drive.MaximumForce >= float.MaxValue / 1e3f ? float.MaxValue : MathF.Max(0, drive.MaximumForce) * dt;
            r.Lo = -max;
            r.Hi = max;
        }

        /// <summary>
        /// A spring-damper row (spring and damper per unit of the row, along a row of inverse mass
        /// <paramref name="stiffness"/>), as the impulse P of the step that the solver seeks with speed + bias + gamma P
        /// = 0. The spring pulls at the error the step began with moved on by half the step's change of speed, dt/2
        /// (v1 - v0), and the damper at the mean of the start and end speeds. Without a damper the swing then neither
        /// grows nor fades at any stiffness (a row that pulls at the end pose, error + dt v1, damps a stiffness-100
        /// spring on a mass of 1 to a quarter of its swing in one period), its period within 1 % while a period spans 30
        /// steps or more; a damper sets the loss its closed form gives. A very stiff row rings at most a quarter turn a
        /// step, never flipping from step to step. Heavy damping leans toward the end speed, just enough that the start
        /// speed never turns the row's speed round within a step.
        /// </summary>
        internal static void SoftRow(float spring, float damper, float stiffness, float error, float startSpeed, float dt,
            out float gamma, out float bias, out float softMass)
        {
            float half = 0.5f * dt * spring;
            float a = 1 + half * dt * stiffness;
            float delta = damper * dt * stiffness;
            float end = delta > 2 * a ? 1 - a / delta : 0.5f;
            float d = half + damper * end;
            gamma = 1f / (dt * d);
            bias = (spring * error + (damper * (1 - end) - half) * startSpeed) / d;
            softMass = 1f / (stiffness + gamma);
        }

        /// <summary>A row's speed as the step began, before gravity and forces.</summary>
        private static float StartSpeed(in Row r, in JointPose a, in JointPose b)
            => StageMath.Dot(r.Lin, a.StartV - b.StartV) + StageMath.Dot(r.AngA, a.StartW) - StageMath.Dot(r.AngB, b.StartW);

        private static void Deactivate(ref Row r)
        {
            r.Active = false;
            r.Impulse = 0;
        }

        /// <summary>Builds the step's rows at the bodies' current poses; false when nothing can act.</summary>
        public bool Prepare(in JointPose a, in JointPose b, Vector3 anchorA, Vector3 anchorB, Quaternion frame, Quaternion captured,
            in SolverBody A, in SolverBody B, float dt)
        {
            m_geometry.Compute(in a, in b, anchorA, anchorB, frame, captured);
            ref readonly var g = ref m_geometry;
            bool any = false;
            bool wasLinear = m_linearBlock, wasAngular = m_angularBlock;
            m_linearBlock = LinearAllLocked && SafeInverse(PointMatrix(in A, in B, g.RA, g.RB), out m_linearInverse, out m_linearMask);
            m_angularBlock = AllAngularLocked && SafeInverse(A.InvInertia + B.InvInertia, out m_angularInverse, out m_angularMask);
            m_blockRA = g.RA;
            m_blockRB = g.RB;
            if (!m_linearBlock || !wasLinear) m_linearImpulse = Vector3.Zero;
            if (!m_angularBlock || !wasAngular) m_angularImpulse = Vector3.Zero;
            any = m_linearBlock || m_angularBlock;
            for (int slot = 0; slot < HardSlots; slot++)
            {
                ref var r = ref m_rows[slot];
                if ((slot <= 2 && m_linearBlock) || (slot >= 4 && slot <= 6 && m_angularBlock))
                {
                    Deactivate(ref r);
                    continue;
                }
                if (!Hard(slot, in g, out var lin, out var axis, out float c, out bool inequality, out sbyte side))
                {
                    Deactivate(ref r);
                    continue;
                }
                if (slot <= 3) Fill(ref r, in A, in B, lin, StageMath.Cross(g.RA, lin), StageMath.Cross(g.RB, lin));
                else Fill(ref r, in A, in B, Vector3.Zero, axis, axis);
                float k = Stiffness(in r);
                if (k < 1e-12f)
                {
                    Deactivate(ref r);
                    continue;
                }
                if (!r.Active || r.Side != side || r.Inequality != inequality) r.Impulse = 0;
                r.Active = true;
                r.Inequality = inequality;
                r.Side = side;
                r.SoftMass = 1f / k;
                r.Gamma = 0;
                r.Bias = inequality ? MathF.Min(c, 0) / dt : 0;
                r.Lo = float.NegativeInfinity;
                r.Hi = inequality ? 0 : float.PositiveInfinity;
                any = true;
            }
            for (int i = 0; i < 3; i++)
            {
                ref var r = ref m_rows[10 + i];
                var drive = LinearDrive[i];
                if (!drive.Acts || Linear[i] == JointMotion.Locked)
                {
                    Deactivate(ref r);
                    continue;
                }
                var e = g.Axis(i);
                Fill(ref r, in A, in B, e, StageMath.Cross(g.RA, e), StageMath.Cross(g.RB, e));
                float k = Stiffness(in r);
                if (k < 1e-12f)
                {
                    Deactivate(ref r);
                    continue;
                }
                float goal = i == 0 ? GoalOffset.X : i == 1 ? GoalOffset.Y : GoalOffset.Z;
                SetSoft(ref r, k, StageMath.Dot(g.D, e) - goal, StartSpeed(in r, in a, in b), in drive, dt);
                r.Active = true;
                any = true;
            }
            PrepareAngularDrive(in g, in a, in b, in A, in B, dt, ref any);
            ref var motor = ref m_rows[16];
            if (Motor && Angular[0] != JointMotion.Locked && MotorForce > 0)
            {
                Fill(ref motor, in A, in B, Vector3.Zero, g.TwistAxis, g.TwistAxis);
                float k = Stiffness(in motor);
                if (k > 1e-12f)
                {
                    motor.Active = true;
                    motor.SoftMass = 1f / k;
                    motor.Gamma = 0;
                    motor.Bias = -MotorSpeed;
                    float max = MotorForce * dt;
                    motor.Lo = MotorFreeSpin && MotorSpeed > 0 ? 0 : -max;
                    motor.Hi = MotorFreeSpin && MotorSpeed < 0 ? 0 : max;
                    any = true;
                }
                else Deactivate(ref motor);
            }
            else Deactivate(ref motor);
            return any;
        }

        private void PrepareAngularDrive(in JointGeometry g, in JointPose a, in JointPose b, in SolverBody A, in SolverBody B, float dt, ref bool any)
        {
            var drive = AngularDrive;
            Vector3 error = Vector3.Zero;
            if (AngularDriveMode == 1 && drive.Acts)
            {
                // The rotation still needed, in world space: from the owner's frame to the goal frame.
                var goal = StageMath.Multiply(g.JB, GoalRotation);
                error = JointGeometry.RotationVector(StageMath.Multiply(goal, StageMath.Inverse(g.JA)));
            }
            for (int i = 0; i < 3; i++)
            {
                ref var r = ref m_rows[13 + i];
                bool acts = drive.Acts && Angular[i] != JointMotion.Locked
                    && (AngularDriveMode == 1 || (AngularDriveMode == 2 && i == 0));
                if (!acts)
                {
                    Deactivate(ref r);
                    continue;
                }
                var axis = AngularDriveMode == 2 ? g.TwistAxis : g.Axis(i);
                Fill(ref r, in A, in B, Vector3.Zero, axis, axis);
                float k = Stiffness(in r);
                if (k < 1e-12f)
                {
                    Deactivate(ref r);
                    continue;
                }
                float c = AngularDriveMode == 2 ? JointGeometry.Wrap(g.Twist - TwistGoal) : -StageMath.Dot(error, axis);
                SetSoft(ref r, k, c, StartSpeed(in r, in a, in b), in drive, dt);
                r.Active = true;
                any = true;
            }
        }

        public void WarmStart(ref SolverBody A, ref SolverBody B)
        {
            if (m_linearBlock && m_linearImpulse != Vector3.Zero) ApplyPoint(ref A, ref B, m_blockRA, m_blockRB, m_linearImpulse);
            if (m_angularBlock && m_angularImpulse != Vector3.Zero) ApplyAngular(ref A, ref B, m_angularImpulse);
            for (int i = 0; i < SlotCount; i++)
            {
                ref var r = ref m_rows[i];
                if (!r.Active || r.Impulse == 0) continue;
                Apply(ref A, ref B, in r, r.Impulse);
            }
        }

        private static void ApplyPoint(ref SolverBody A, ref SolverBody B, Vector3 ra, Vector3 rb, Vector3 p)
        {
            A.ApplyImpulse(p, ra);
            B.ApplyImpulse(-p, rb);
        }

        private static void ApplyAngular(ref SolverBody A, ref SolverBody B, Vector3 p)
        {
            A.W += A.InvInertia.Transform(p);
            B.W -= B.InvInertia.Transform(p);
        }

        private static void ApplyPseudoPoint(ref SolverBody A, ref SolverBody B, Vector3 ra, Vector3 rb, Vector3 p)
        {
            A.ApplyPseudoImpulse(p, ra);
            B.ApplyPseudoImpulse(-p, rb);
        }

        private static void Apply(ref SolverBody A, ref SolverBody B, in Row r, float lambda)
        {
            A.V += r.MA * lambda;
            A.W += r.IA * lambda;
            B.V -= r.MB * lambda;
            B.W -= r.IB * lambda;
        }

        /// <summary>
        /// How fast a point at arm <paramref name="r"/> of a body turning at <paramref name="w"/> is drawn in toward
        /// the body's centre by the step's turn, beyond the straight line its velocity w x r gives: the step turns the
        /// body through a chord (q + dt/2 w q, normalised), which ends the point dt/2 |w x r|^2 / |r|^2 / (1 + (dt/2
        /// |w|)^2) times dt nearer. Only the part along the arm is taken: an impulse there does not turn the body, so it
        /// cannot feed the turn it answers. Past a fifth of a radian a step the term fades out, and is gone at two
        /// fifths: there, one pass's answer would swing the next pass's turn too far for the passes to agree (a light
        /// link between heavy ones runs away), and the position pass holds the anchors as it always did. Written
        /// without the difference of two poses, which would leave rounding noise at rest.
        /// </summary>
        private static Vector3 Bend(Vector3 w, Vector3 r, float dt)
        {
            float rr = StageMath.Dot(r, r);
            if (rr < 1e-12f) return Vector3.Zero;
            float h = 0.5f * dt;
            var wr = StageMath.Cross(w, r);
            float hw2 = h * h * StageMath.Dot(w, w);
            float fade = Math.Clamp(2 - MathF.Sqrt(hw2) / BendFade, 0, 1);
            if (fade == 0) return Vector3.Zero;
            return r * (-h * fade * StageMath.Dot(wr, wr) / (rr * (1 + hw2)));
        }

        public void SolveVelocity(ref SolverBody A, ref SolverBody B, float dt)
        {
            // Drives and the motor first, so the hard rows have the last word in each pass.
            for (int pass = 0; pass < 2; pass++)
            {
                int from = pass == 0 ? HardSlots : 0;
                int to = pass == 0 ? SlotCount : HardSlots;
                // The linear hard rows hold the anchors where the step will leave them, not only along the lines they
                // start on: a row that only stops the anchors' velocity at the start pose lets a swinging body fly
                // off along its tangent, and the position pass that pulls it back takes the swing's energy with it.
                // The impulses still act at the start pose, which is what keeps a frictionless swing's energy.
                var bend = Vector3.Zero;
                if (pass == 1)
                {
                    // From the turns as they stand in this pass: a hammer that strikes the ground stops turning now.
                    bend = Bend(A.W, m_blockRA, dt) - Bend(B.W, m_blockRB, dt);
                    SolveBlocks(ref A, ref B, bend);
                }
                for (int i = from; i < to; i++)
                {
                    ref var r = ref m_rows[i];
                    if (!r.Active) continue;
                    float cdot = StageMath.Dot(r.Lin, A.V - B.V) + StageMath.Dot(r.AngA, A.W) - StageMath.Dot(r.AngB, B.W);
                    if (i <= 3) cdot += StageMath.Dot(r.Lin, bend);
                    float lambda = -r.SoftMass * (cdot + r.Bias + r.Gamma * r.Impulse);
                    float next = Math.Clamp(r.Impulse + lambda, r.Lo, r.Hi);
                    lambda = next - r.Impulse;
                    if (lambda == 0) continue;
                    r.Impulse = next;
                    Apply(ref A, ref B, in r, lambda);
                }
            }
        }

        private void SolveBlocks(ref SolverBody A, ref SolverBody B, Vector3 bend)
        {
            if (m_angularBlock)
            {
                var cdot = (A.W - B.W) * m_angularMask;
                var p = -m_angularInverse.Transform(cdot) * m_angularMask;
                m_angularImpulse += p;
                ApplyAngular(ref A, ref B, p);
            }
            if (m_linearBlock)
            {
                var cdot = (A.PointVelocity(m_blockRA) - B.PointVelocity(m_blockRB) + bend) * m_linearMask;
                var p = -m_linearInverse.Transform(cdot) * m_linearMask;
                m_linearImpulse += p;
                ApplyPoint(ref A, ref B, m_blockRA, m_blockRB, p);
            }
        }

        /// <summary>
        /// Pushes the pseudo velocities so the poses this step ends in come closer to satisfying the hard rows. The
        /// rows are rebuilt at the predicted end poses, which keeps fast-turning bodies on their anchors.
        /// </summary>
        public void SolvePosition(in JointPose a, in JointPose b, Vector3 anchorA, Vector3 anchorB, Quaternion frame, Quaternion captured,
            ref SolverBody A, ref SolverBody B, float dt)
        {
            var g = default(JointGeometry);
            g.Compute(in a, in b, anchorA, anchorB, frame, captured);
            var pva = A.PV;
            var pwa = A.PW;
            var pvb = B.PV;
            var pwb = B.PW;
            if (m_angularBlock)
            {
                var c = StageMath.Rotate(g.JB, JointGeometry.RotationVector(g.Relative));
                var p = -m_angularInverse.Transform(ClampLength(c, MaxCorrection) * (PositionFactor / dt) * m_angularMask) * m_angularMask;
                A.PW += A.InvInertia.Transform(p);
                B.PW -= B.InvInertia.Transform(p);
            }
            if (m_linearBlock)
            {
                // Rebuilt at the predicted arms: a fast-turning body's anchor has swung since the step began.
                var k = PointMatrix(in A, in B, g.RA, g.RB);
                if (SafeInverse(k, out var inverse, out var mask))
                {
                    var p = -inverse.Transform(ClampLength(g.D, MaxCorrection) * (PositionFactor / dt) * mask) * mask;
                    ApplyPseudoPoint(ref A, ref B, g.RA, g.RB, p);
                }
            }
            for (int slot = 0; slot < HardSlots; slot++)
            {
                if ((slot <= 2 && m_linearBlock) || (slot >= 4 && slot <= 6 && m_angularBlock)) continue;
                if (!Hard(slot, in g, out var lin, out var axis, out float c, out bool inequality, out _)) continue;
                Vector3 angA, angB;
                if (slot <= 3)
                {
                    angA = StageMath.Cross(g.RA, lin);
                    angB = StageMath.Cross(g.RB, lin);
                }
                else
                {
                    angA = axis;
                    angB = axis;
                }
                // The error as the pseudo velocities already applied in this pass will leave it.
                c += dt * (StageMath.Dot(lin, A.PV - pva - (B.PV - pvb)) + StageMath.Dot(angA, A.PW - pwa) - StageMath.Dot(angB, B.PW - pwb));
                if (inequality && c <= 0) continue;
                var ma = A.InvMass * lin;
                var mb = B.InvMass * lin;
                var ia = A.InvInertia.Transform(angA);
                var ib = B.InvInertia.Transform(angB);
                float k = StageMath.Dot(lin, ma) + StageMath.Dot(lin, mb) + StageMath.Dot(angA, ia) + StageMath.Dot(angB, ib);
                if (k < 1e-12f) continue;
                float lambda = -PositionFactor * Math.Clamp(c, -MaxCorrection, MaxCorrection) / (dt * k);
                A.PV += ma * lambda;
                A.PW += ia * lambda;
                B.PV -= mb * lambda;
                B.PW -= ib * lambda;
            }
        }
    }
}
