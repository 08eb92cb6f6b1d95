using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// One world's physics. Each fixed step: bring bodies and colliders in line with their transforms, integrate
    /// velocities, find pairs (broad phase), make contacts (narrow phase), solve them, integrate poses, write the poses
    /// back, then send contact and trigger callbacks. Everything walks in creation order; nothing depends on hash order.
    /// </summary>
    internal sealed partial class PhysicsSpace : IFixedStepSystem
    {
        public const string SettingsFileName = "physics.json";
        public static readonly Vector3 DefaultGravity = new(0, -21, 0);

        private readonly World m_world;
        private readonly List<Collider> m_colliders = new(64);
        private readonly List<Body> m_bodies = new(16);

        // The same in the same order, less what sleeps: the step walks these, so a sleeping body costs it nothing.
        private readonly List<Collider> m_activeColliders = new(64);
        private readonly List<Body> m_awakeBodies = new(16);
        private readonly List<IPhysicsConstraint> m_constraints = new();
        private readonly uint[] m_layerCollides = new uint[32];
        private readonly List<long> m_ignoredPairs = new();
        private readonly List<long> m_ignoredBodyPairs = new();
        private bool m_collidersDirty = true;
        private bool m_membersGone;

        private static readonly Predicate<Collider> s_colliderGone = c => c.IsDestroyed;
        private static readonly Predicate<Body> s_bodyGone = b => b.IsDestroyed;

        public PhysicsSpace(World world)
        {
            m_world = world;
            Array.Fill(m_layerCollides, uint.MaxValue);
            Gravity = LoadGravity();
        }

        private Vector3 m_gravity;

        /// <summary>A change wakes every body: what rested under the old pull feels the new one.</summary>
        public Vector3 Gravity
        {
            get => m_gravity;
            set
            {
                if (value == m_gravity) return;
                m_gravity = value;
                if (m_sleepingBodies > 0 || m_sleepRequests.Count > 0) WakeAll();
            }
        }

        public int VelocityIterations { get; set; } = 8;

        public int PositionIterations { get; set; } = 3;

        /// <summary>Gap below which two surfaces count as touching.</summary>
        public const float ContactOffset = 0.01f;

        /// <summary>Overlap left alone to keep resting contacts quiet.</summary>
        public const float Slop = 0.005f;

        public readonly PhysicsStats Stats = new();

        internal IReadOnlyList<Collider> Colliders => m_colliders;

        internal IReadOnlyList<Body> Bodies => m_bodies;

        internal static Vector3 HoldGravity(Vector3 g)
        {
            float largest = MathF.Max(MathF.Abs(g.X), MathF.Max(MathF.Abs(g.Y), MathF.Abs(g.Z)));
            if (!(largest > Physics.MaxGravity * 0.5f)) return g;
            // Scaled first: the square of 1e30 would overflow.
            var unit = g / largest;
            float length = StageMath.Magnitude(unit);
            return length * largest > Physics.MaxGravity ? unit * (Physics.MaxGravity / length) : g;
        }

        private static Vector3 LoadGravity()
        {
            try
            {
                return ReadGravity();
            }
            catch (DataFormatException e)
            {
                // A world starts all the same; the program's start-up check stops on the same error.
                StageLog.Warning($"{e.Message} Using gravity {DefaultGravity}.");
                return DefaultGravity;
            }
        }

        /// <summary>
        /// The gravity of "physics.json" in the content folder (the default without the file): a file that cannot be read,
        /// is not JSON or has no "gravity" of three finite numbers is a <see cref="DataFormatException"/> naming it.
        /// </summary>
        internal static Vector3 ReadGravity()
        {
            var path = Path.Combine(AppInfo.ContentRoot, SettingsFileName);
            if (!File.Exists(path)) return DefaultGravity;
            JsonElement root;
            try
            {
                root = SettingsJson.ReadObject(path, "physics settings");
            }
            catch (InvalidDataException e)
            {
                throw DataFormatException.FromSettings(e, path, SettingsFileName);
            }
            if (!root.TryGetProperty("gravity", out var g) || g.ValueKind != JsonValueKind.Array || g.GetArrayLength() != 3)
                throw new DataFormatException(SettingsFileName, "gravity", "must be a list of three numbers.");
            var v = new Vector3(Component(g, 0), Component(g, 1), Component(g, 2));
            return HoldGravity(v);
        }

        private static float Component(JsonElement gravity, int i)
        {
            if (SettingsJson.AsNumber(gravity[i]) is not { } d || !float.IsFinite((float)d))
                throw new DataFormatException(SettingsFileName, $"gravity[{i}]", "must be a finite number.");
            return (float)d;
        }

        // ---- the step ---------------------------------------------------------------------------------------------

        public void FixedStep(float dt)
        {
            if (m_colliders.Count == 0 && m_bodies.Count == 0 && m_pairs.Count == 0) return;
            long t0 = Stopwatch.GetTimestamp();
            SyncColliders();
            ActivateWoken();
            SyncBodies(dt);
            WakeBeforeStep();
            ActivateWoken();
            IntegrateVelocities(dt);
            WakeTouched();
            ReturnWokenPairs();
            long t1 = Stopwatch.GetTimestamp();
            BroadPhase(dt);
            long t2 = Stopwatch.GetTimestamp();
            NarrowPhase();
            long t3 = Stopwatch.GetTimestamp();
            Solve(dt);
            long t4 = Stopwatch.GetTimestamp();
            IntegratePoses(dt);
            WriteTransforms();
            long t5 = Stopwatch.GetTimestamp();
            SendEvents();
            long t6 = Stopwatch.GetTimestamp();
            UpdateSleep(dt);
            long t7 = Stopwatch.GetTimestamp();
            Stats.SleepingBodies = m_sleepingBodies;
            Stats.Record(t1 - t0 + (t5 - t4) + (t7 - t6), t2 - t1, t3 - t2, t4 - t3, t6 - t5);
        }

        /// <summary>Drops destroyed members, then places every live collider from its transform.</summary>
        internal void SyncColliders()
        {
            ActivateWoken();
            if (m_membersGone)
            {
                m_membersGone = false;
                // Rare (a destroy): the one walk over every member, sleeping ones included.
                for (int i = 0; i < m_colliders.Count; i++)
                {
                    var c = m_colliders[i];
                    if (!c.IsDestroyed) continue;
                    if (c.ProxyKind == 1) m_treeDirty = true;
                    if (c.ProxyKind != 0) m_goneColliders.Add(c);
                    c.ProxyKind = 0;
                    if (c.CachedBody is { Asleep: true } sleeper) Wake(sleeper);
                }
                for (int i = 0; i < m_bodies.Count; i++)
                {
                    var b = m_bodies[i];
                    if (b.IsDestroyed && b.Asleep) Wake(b);
                }
                ActivateWoken();
                m_colliders.RemoveAll(s_colliderGone);
                m_bodies.RemoveAll(s_bodyGone);
                m_activeColliders.RemoveAll(s_colliderGone);
                m_awakeBodies.RemoveAll(s_bodyGone);
                m_treeDirty = true;
            }
            GuardBodyPoses();
            PlaceColliders();
            m_collidersDirty = false;
        }

        /// <summary>One walk over the colliders not kept asleep.</summary>
        private void PlaceColliders()
        {
            for (int i = 0; i < m_awakeBodies.Count; i++) m_awakeBodies[i].Colliders.Clear();
            m_awakeMoving.Clear();
            bool treeChanged = false;
            for (int i = 0; i < m_activeColliders.Count; i++)
            {
                var c = m_activeColliders[i];
                var cached = c.CachedBody;
                bool live = c.IsLive;
                if (!live)
                {
                    // Kept: the last body still hears the end of this collider's contacts.
                    if (c.ProxyKind != 0)
                    {
                        if (c.ProxyKind == 1) treeChanged = true;
                        c.ProxyKind = 0;
                        c.CachedBody?.MarkMassDirty();
                        m_goneColliders.Add(c);
                    }
                    continue;
                }
                var t = c.Transform;
                int version = t.PoseVersion;
                // An unmoved static collider: nothing to do. The owner can only change with the pose (a new parent
                // moves the pose) or when a body comes (which resets every shape version) or goes.
                if (version == c.ShapeVersion && c.ProxyKind == 1 && cached is null) continue;
                Body? body = version == c.ShapeVersion && (cached is null || cached.IsLive)
                    ? cached
                    : c.SceneObject.GetComponentInParent<Body>(includeInactive: true);
                if (body is not null && !body.IsLive) body = null;
                // A collider joined a sleeping body: the body wakes, and its own colliders come back as they were placed.
                if (body is { Asleep: true }) Wake(body);
                if (!ReferenceEquals(body, cached) || c.ProxyKind == 0)
                {
                    cached?.MarkMassDirty();
                    body?.MarkMassDirty();
                    c.CachedBody = body;
                    c.ShapeVersion = int.MinValue;
                }
                if (version != c.ShapeVersion)
                {
                    // A static collider that moves after it was placed is tracked with the moving ones from then on.
                    if (body is null && c.ProxyKind == 1 && c.ShapeVersion != int.MinValue) c.PromotedToMoving = true;
                    c.BuildShape(ref c.Shape);
                    c.ShapeVersion = version;
                    if (c.ProxyKind == 1) treeChanged = true;
                    if (body is null) NotePlaced(c);
                }
                if (!IsFinite(in c.Shape.Bounds))
                {
                    // Not a number anywhere would spread through the tree and spoil every pair and cast near it.
                    if (!c.WarnedBadBounds)
                    {
                        c.WarnedBadBounds = true;
                        StageLog.Warning($"The {c.GetType().Name} on '{c.SceneObject.Name}' has a pose or size that is not finite; "
                                         + "it takes part in nothing until it has one.");
                    }
                    if (c.ProxyKind == 1) treeChanged = true;
                    if (c.ProxyKind != 0) m_goneColliders.Add(c);
                    c.ProxyKind = 0;
                    continue;
                }
                int kind = body is null && !c.PromotedToMoving ? 1 : 2;
                body?.Colliders.Add(c);
                if (kind != c.ProxyKind)
                {
                    if (kind == 1 || c.ProxyKind == 1) treeChanged = true;
                    c.ProxyKind = kind;
                }
                if (kind == 2) m_awakeMoving.Add(c);
            }
            if (treeChanged) m_treeDirty = true;
        }

        /// <summary>A collider without a body placed anew: it moves this step, and what sleeps within its reach wakes.</summary>
        private void NotePlaced(Collider c)
        {
            if (!c.MovedThisStep)
            {
                c.MovedThisStep = true;
                m_movedColliders.Add(c);
            }
            if (m_sleepingBodies > 0) m_placedStatics.Add(c);
        }

        /// <summary>Brings each body in line with its transform: a moved dynamic body teleports, a moved kinematic one travels.</summary>
        private void SyncBodies(float dt)
        {
            for (int i = 0; i < m_awakeBodies.Count; i++)
            {
                var b = m_awakeBodies[i];
                b.InSpace = b.IsLive;
                if (!b.InSpace) continue;
                var t = b.Transform;
                if (!b.SimPoseKnown || t.PoseVersion != b.SyncedPoseVersion)
                {
                    // Still not finite after the guard (under a parent that is not): the body sits this step out.
                    if (!PoseIsFinite(t))
                    {
                        b.InSpace = false;
                        continue;
                    }
                }
                if (b.MassDirty) RefreshMass(b);
                if (!b.SimPoseKnown || t.PoseVersion != b.SyncedPoseVersion)
                {
                    if (b.IsKinematic && b.SimPoseKnown && !b.HasTarget)
                    {
                        b.HasTarget = true;
                        b.TargetPosition = t.Position;
                        b.TargetRotation = t.Rotation;
                    }
                    else if (!b.IsKinematic || !b.SimPoseKnown)
                    {
                        b.SimPosition = t.Position;
                        b.SimRotation = t.Rotation;
                    }
                    b.SimPoseKnown = true;
                    b.SyncedPoseVersion = t.PoseVersion;
                }
            }
        }

        /// <summary>Centre of mass and inertia from the solid colliders' volumes, in the body's own frame.</summary>
        internal void RefreshMass(Body b)
        {
            if (!b.MassDirty) return;
            b.MassDirty = false;
            float mass = b.Mass;
            b.InvMassScalar = 1f / mass;
            var pos = b.Transform.Position;
            var invRot = StageMath.Inverse(b.Transform.Rotation);
            float volume = 0;
            var com = Vector3.Zero;
            var list = b.Colliders;
            if (list.Count == 0) CollectOwnColliders(b);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsTrigger || !c.IsLive) continue;
                var s = default(WorldShape);
                c.BuildShape(ref s);
                if (!IsFinite(in s.Bounds)) continue;
                float v = MathF.Max(c.Volume(in s), 1e-9f);
                volume += v;
                com += StageMath.Rotate(invRot, s.Center - pos) * v;
            }
            if (volume <= 0)
            {
                b.ComLocal = Vector3.Zero;
                b.InvInertiaLocal = Mat3.Diagonal(new Vector3(1f / (mass * 0.1f)));
                return;
            }
            com /= volume;
            var inertia = Mat3.Zero;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsTrigger || !c.IsLive) continue;
                var s = default(WorldShape);
                c.BuildShape(ref s);
                if (!IsFinite(in s.Bounds)) continue;
                float m = mass * MathF.Max(c.Volume(in s), 1e-9f) / volume;
                var rot = Mat3.FromQuaternion(StageMath.Normalize(StageMath.Multiply(invRot, s.Rotation)));
                var local = rot * Mat3.Diagonal(c.UnitInertia(in s)) * rot.Transposed();
                var offset = StageMath.Rotate(invRot, s.Center - pos) - com;
                inertia = inertia + (local + Mat3.Offset(offset)) * m;
            }
            b.ComLocal = com;
            var inv = inertia.Inverse();
            b.InvInertiaLocal = inv.R0 == Vector3.Zero && inv.R1 == Vector3.Zero ? Mat3.Diagonal(new Vector3(1f / (mass * 0.1f))) : inv;
        }

        /// <summary>Outside a step, a body's colliders may not be listed yet; find them the way the step does.</summary>
        private void CollectOwnColliders(Body b)
        {
            for (int i = 0; i < m_colliders.Count; i++)
            {
                var c = m_colliders[i];
                if (c.IsLive && ReferenceEquals(c.SceneObject.GetComponentInParent<Body>(includeInactive: true), b)) b.Colliders.Add(c);
            }
        }
    }

    /// <summary>A constraint the solver runs beside the contacts (joints).</summary>
    internal interface IPhysicsConstraint
    {
        /// <summary>False leaves the constraint out of this step (a body missing or asleep).</summary>
        bool Prepare(PhysicsSpace space, float dt);

        void WarmStart(PhysicsSpace space);

        void SolveVelocity(PhysicsSpace space, float dt);

        void SolvePosition(PhysicsSpace space, float dt);

        /// <summary>
        /// The two bodies the constraint holds together, so they sleep and wake as one; false (the default) for a
        /// constraint that does not say, whose bodies sleep as their contacts decide.
        /// </summary>
        bool Links(out Body? a, out Body? b)
        {
            a = b = null;
            return false;
        }
    }
}
