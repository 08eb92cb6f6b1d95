/*
 * Finds the nearest collider along a ray or a swept box. Each cast checks its direction, brings
 * the colliders up to date through EnsureQueryable, then tries four groups in turn: the static
 * tree, the sleep tree, the recent sleepers and the awake movers. The groups share best, found and
 * hit, so a later one can only replace the hit with a nearer one or win a tie by lower InstanceId.
 * Casts also share m_stack and m_castScratch, so on one space they must run one at a time.
 */
using System;
using System.Numerics;

namespace Stage
{
    internal sealed partial class PhysicsSpace
    {
        /// <summary>
        /// Read only for queries that pass TriggerQuery.UseGlobal; the other choices override it.
        /// </summary>
        public bool QueriesHitTriggers { get; set; } = true;

        /// <summary>
        /// Working storage for Casts.Box, reused for each collider a box cast tests.
        /// </summary>
        private readonly NarrowResult m_castScratch = new();

        /// <summary>
        /// Colliders added, switched or (static ones) moved since the last step are placed before a query looks at them:
        /// the tree only sees a moved static collider's new place once it is placed again.
        /// </summary>
        private void EnsureQueryable()
        {
            // Only the static tree can be out of place; the others are placed afresh as they are tested, and a sleeping
            // body moved since the step is awake (its transform says so) and tested with the moving ones.
            if (!m_collidersDirty) m_collidersDirty = AnyMoved(m_static.Items, m_static.ItemCount);
            // Colliders are synced before the rebuild, so the tree is built from their current
            // places.
            if (m_collidersDirty) SyncColliders();
            if (m_treeDirty) RebuildTree();
        }

        /// <summary>
        /// ShapeVersion is the pose version the shape was built from, so a difference means the
        /// transform was written since. Stops at the first one found and passes over detached
        /// colliders.
        /// </summary>
        private static bool AnyMoved(Collider[] items, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c.IsAttached && c.Transform.PoseVersion != c.ShapeVersion) return true;
            }
            return false;
        }

        private bool Accepts(Collider c, int mask, TriggerQuery triggers)
        {
            if (!c.IsLive || !Layers.Contains(mask, c.SceneObject.Layer)) return false;
            if (!c.IsTrigger) return true;
            // Collide takes triggers whatever the property says, UseGlobal follows
            // QueriesHitTriggers, and any other value leaves them out.
            return triggers == TriggerQuery.Collide || triggers == TriggerQuery.UseGlobal && QueriesHitTriggers;
        }

        /// <summary>The shape as it stands now: a collider moved since the last step is placed again.</summary>
        private static void CurrentShape(Collider c, out WorldShape shape)
        {
            // Equal versions mean the stored shape is still right and can be copied; otherwise one
            // is built into the caller's variable from the present pose.
            if (c.Transform.PoseVersion == c.ShapeVersion) shape = c.Shape;
            else
            {
                shape = default;
                c.BuildShape(ref shape);
            }
        }

        /// <summary>
        /// The unit direction of a cast. A zero or non-finite direction is the caller's mistake, not a miss; a very long or
        /// very short one is scaled first, so its length cannot overflow or vanish on the way.
        /// </summary>
        private static Vector3 CastDirection(Vector3 direction)
        {
            // Dividing by the largest component first keeps the squares in range: (0, 0, 1e30)
            // would square to infinity, but becomes (0, 0, 1).
            float largest = MathF.Max(MathF.Abs(direction.X), MathF.Max(MathF.Abs(direction.Y), MathF.Abs(direction.Z)));
            if (!IsFinite(direction) || !(largest > 0))
                throw new ArgumentException("A cast's direction must be finite and not zero.", nameof(direction));
            return StageMath.Normalize(direction / largest);
        }

        /// <summary>
        /// Returns the nearest accepted hit within maxDistance; on a miss, hit stays default.
        /// </summary>
        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerQuery triggers, out RaycastHit hit)
        {
            hit = default;
            var d = CastDirection(direction);
            // Written as a negated test so that NaN fails along with negative values. Zero and
            // infinity are allowed, and a bad origin counts as a miss, not an error.
            if (!(maxDistance >= 0) || !IsFinite(origin)) return false;
            EnsureQueryable();
            float best = maxDistance;
            bool found = false;
            var inv = new Vector3(SafeInv(d.X), SafeInv(d.Y), SafeInv(d.Z));
            // Stamp 0 lets every leaf count. The sleep tree gets m_sleepBuild instead, so leaves
            // with another stamp are passed over.
            RayTree(m_static, 0, origin, d, inv, mask, triggers, ref best, ref found, ref hit);
            RayTree(m_sleepTree, m_sleepBuild, origin, d, inv, mask, triggers, ref best, ref found, ref hit);
            // Checked after the trees, when best may already be shorter, so one bounds test can
            // rule out the whole list.
            bool nearRecent = m_sleepRecent.Count > 0 && m_sleepRecentBounds.RayHits(origin, inv, best);
            for (int i = 0; nearRecent && i < m_sleepRecent.Count; i++)
            {
                var c = m_sleepRecent[i];
                if (c.SleepStamp == -1 && c.ProxyKind == 2 && Accepts(c, mask, triggers)) RayOne(c, origin, d, ref best, ref found, ref hit);
            }
            // Awake movers are tested one by one against their present pose.
            for (int i = 0; i < m_awakeMoving.Count; i++)
            {
                var c = m_awakeMoving[i];
                if (c.ProxyKind == 2 && Accepts(c, mask, triggers)) RayOne(c, origin, d, ref best, ref found, ref hit);
            }
            return found;
        }

        /// <summary>The ray against one tree's colliders; with a stamp, only the leaves still stamped with it count.</summary>
        private void RayTree(ColliderTree tree, int stamp, Vector3 origin, Vector3 d, Vector3 inv, int mask, TriggerQuery triggers,
            ref float best, ref bool found, ref RaycastHit hit)
        {
            // The walk is a plain struct and cannot hold the caller's ref variables, so the
            // running result is copied in, updated during the walk and copied back out.
            var walk = new RayWalk(this, stamp, origin, d, inv, mask, triggers, best, found, hit);
            tree.Walk(ref walk, ref m_stack);
            best = walk.Best;
            found = walk.Found;
            hit = walk.Hit;
        }

        private struct RayWalk : ITreeWalk
        {
            private readonly PhysicsSpace m_space;
            private readonly int m_stamp, m_mask;
            private readonly Vector3 m_origin, m_d, m_inv;
            private readonly TriggerQuery m_triggers;
            /// <summary>
            /// Shrinks with each hit and is read by Enters, so the walk needs to be passed by ref.
            /// </summary>
            public float Best;
            public bool Found;
            public RaycastHit Hit;

            public RayWalk(PhysicsSpace space, int stamp, Vector3 origin, Vector3 d, Vector3 inv, int mask, TriggerQuery triggers,
                float best, bool found, RaycastHit hit)
            {
                m_space = space;
                m_stamp = stamp;
                m_origin = origin;
                m_d = d;
                m_inv = inv;
                m_mask = mask;
                m_triggers = triggers;
                Best = best;
                Found = found;
                Hit = hit;
            }

            /// <summary>
            /// Bounds farther off than the best hit so far are not entered, so an early near hit
            /// saves most work.
            /// </summary>
            public readonly bool Enters(in Bounds bounds) => bounds.RayHits(m_origin, m_inv, Best);

            public void Visit(Collider c)
            {
                if ((m_stamp == 0 || c.SleepStamp == m_stamp) && m_space.Accepts(c, m_mask, m_triggers)) RayOne(c, m_origin, m_d, ref Best, ref Found, ref Hit);
            }
        }

        private static void RayOne(Collider c, Vector3 origin, Vector3 d, ref float best, ref bool found, ref RaycastHit hit)
        {
            CurrentShape(c, out var s);
            if (!Casts.Ray(in s, origin, d, best, out float t, out var n)) return;
            // On equal distance the lower InstanceId wins, so the result does not hang on the
            // order of visits: of ids 4 and 9 at distance 2, 4 is kept either way. The found test
            // comes first because hit has no collider before the first hit.
            if (found && t == best && c.InstanceId > hit.Collider!.InstanceId) return;
            best = t;
            found = true;
            hit = new RaycastHit { Point = origin + d * t, Normal = n, Distance = t, Collider = c };
        }

        /// <summary>
        /// The same course as Raycast, with a swept bounding box as the coarse test in place of the
        /// ray.
        /// </summary>
        public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int mask,
            TriggerQuery triggers, out RaycastHit hit)
        {
            hit = default;
            var d = CastDirection(direction);
            if (!(maxDistance >= 0) || !IsFinite(center)) return false;
            EnsureQueryable();
            var caster = WorldShape.Box(center, StageMath.Normalize(orientation), halfExtents);
            // Only the bounds use the capped reach; best keeps the full distance. An infinite
            // reach times a zero component of d would be NaN and spoil the bounds. Colliders
            // wholly outside the capped sweep are not tested.
            float reach = MathF.Min(maxDistance, 1e5f);
            // Covers the box at its start and its end, and so all between: an unrotated box of
            // half extent 1 at the origin, cast 10 along +X, spans -1 to 11 in X.
            var sweep = Bounds.Union(caster.Bounds, new Bounds(caster.Bounds.Min + d * reach, caster.Bounds.Max + d * reach));
            float best = maxDistance;
            bool found = false;
            BoxTree(m_static, 0, in caster, d, in sweep, mask, triggers, ref best, ref found, ref hit);
            BoxTree(m_sleepTree, m_sleepBuild, in caster, d, in sweep, mask, triggers, ref best, ref found, ref hit);
            bool nearRecent = m_sleepRecent.Count > 0 && m_sleepRecentBounds.Intersects(in sweep);
            for (int i = 0; nearRecent && i < m_sleepRecent.Count; i++)
            {
                var c = m_sleepRecent[i];
                if (c.SleepStamp == -1 && c.ProxyKind == 2 && Accepts(c, mask, triggers)) BoxOne(c, in caster, d, in sweep, ref best, ref found, ref hit);
            }
            for (int i = 0; i < m_awakeMoving.Count; i++)
            {
                var c = m_awakeMoving[i];
                if (c.ProxyKind == 2 && Accepts(c, mask, triggers)) BoxOne(c, in caster, d, in sweep, ref best, ref found, ref hit);
            }
            return found;
        }

        /// <summary>
        /// Carries the running result through a BoxWalk and back, as RayTree does for rays.
        /// </summary>
        private void BoxTree(ColliderTree tree, int stamp, in WorldShape caster, Vector3 d, in Bounds sweep, int mask, TriggerQuery triggers,
            ref float best, ref bool found, ref RaycastHit hit)
        {
            var walk = new BoxWalk(this, stamp, caster, d, sweep, mask, triggers, best, found, hit);
            tree.Walk(ref walk, ref m_stack);
            best = walk.Best;
            found = walk.Found;
            hit = walk.Hit;
        }

        private struct BoxWalk : ITreeWalk
        {
            private readonly PhysicsSpace m_space;
            private readonly int m_stamp, m_mask;
            private readonly WorldShape m_caster;
            private readonly Vector3 m_d;
            private readonly Bounds m_sweep;
            private readonly TriggerQuery m_triggers;
            public float Best;
            public bool Found;
            public RaycastHit Hit;

            public BoxWalk(PhysicsSpace space, int stamp, in WorldShape caster, Vector3 d, in Bounds sweep, int mask, TriggerQuery triggers,
                float best, bool found, RaycastHit hit)
            {
                m_space = space;
                m_stamp = stamp;
                m_caster = caster;
                m_d = d;
                m_sweep = sweep;
                m_mask = mask;
                m_triggers = triggers;
                Best = best;
                Found = found;
                Hit = hit;
            }

            /// <summary>
            /// The sweep stays the same for the whole cast, so a hit does not narrow the walk here;
            /// Best only limits the exact test in BoxOne.
            /// </summary>
            public readonly bool Enters(in Bounds bounds) => bounds.Intersects(in m_sweep);

            public void Visit(Collider c)
            {
                // BoxOne belongs to the space, not the walk, because it needs the space's
                // m_castScratch.
                if ((m_stamp == 0 || c.SleepStamp == m_stamp) && m_space.Accepts(c, m_mask, m_triggers))
                    m_space.BoxOne(c, in m_caster, m_d, in m_sweep, ref Best, ref Found, ref Hit);
            }
        }

        private void BoxOne(Collider c, in WorldShape caster, Vector3 d, in Bounds sweep, ref float best, ref bool found, ref RaycastHit hit)
        {
            CurrentShape(c, out var s);
            // The exact sweep is dear; most moving colliders are nowhere near the path.
            if (!s.Bounds.Intersects(in sweep)) return;
            if (!Casts.Box(in caster, d, best, in s, m_castScratch, out float t, out var n, out var point)) return;
            // Drops anything farther than the best hit and settles ties by lower InstanceId, as
            // RayOne does.
            if (t > best || found && t == best && c.InstanceId > hit.Collider!.InstanceId) return;
            best = t;
            found = true;
            hit = new RaycastHit { Point = point, Normal = n, Distance = t, Collider = c };
        }

        /// <summary>
        /// Gives a large finite number where 1 / v would be infinite or nearly so, since infinity
        /// times a zero distance is NaN. An input of 0 gives 1e20 and 0.5 gives 2; the sign of a
        /// tiny v is dropped.
        /// </summary>
        private static float SafeInv(float v) => MathF.Abs(v) < 1e-20f ? 1e20f : 1f / v;
    }
}
