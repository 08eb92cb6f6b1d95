using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// The pose of a scene object: local position, rotation and scale relative to its parent, with the world pose
    /// derived on demand and cached until the object or an ancestor moves.
    /// </summary>
    public partial class Transform : Component
    {
        private Vector3 m_localPosition;
        private Quaternion m_localRotation = Quaternion.Identity;
        private Vector3 m_localScale = Vector3.One;

        private bool m_worldDirty = true;
        private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
        private Quaternion m_worldRotation = Quaternion.Identity;
        private Vector3 m_lossyScale = Vector3.One;

        /// <summary>Counts changes to this pose or an ancestor's; physics compares it to see what moved.</summary>
        internal int PoseVersion;

        // A pose change and everything it marks below it make one wave. Within a wave nothing but poses changes, so
        // kinds that work a value out from their ancestors (a layout rectangle's size) may keep it for the wave's rest.
        private static int s_poseWave;
        private static bool s_inPoseWave;

        /// <summary>The sleeping body this pose belongs to (its own, or a collider's of it): a change wakes it.</summary>
        internal Body? SleepWatch;

        /// <summary>Set by any change to this pose or an ancestor's; only user code clears it.</summary>
        public bool HasChanged { get; set; } = true;

        public Vector3 LocalPosition
        {
            get => m_localPosition;
            set
            {
                m_localPosition = value;
                MarkPoseChanged();
            }
        }

        public Quaternion LocalRotation
        {
            get => m_localRotation;
            set
            {
                m_localRotation = StageMath.Normalize(value);
                MarkPoseChanged();
            }
        }

        public Vector3 LocalScale
        {
            get => m_localScale;
            set
            {
                m_localScale = value;
                MarkPoseChanged();
            }
        }

        public Vector3 LocalEulerAngles
        {
            get => StageMath.ToEuler(m_localRotation);
            set => LocalRotation = StageMath.Euler(value);
        }

        public Vector3 Position
        {
            get
            {
                EnsureWorld();
                return m_localToWorld.Translation;
            }
            set
            {
                m_localPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
                MarkPoseChanged();
            }
        }

        public Quaternion Rotation
        {
            get
            {
                EnsureWorld();
                return m_worldRotation;
            }
            set
            {
                var q = StageMath.Normalize(value);
                m_localRotation = m_parent is null ? q : StageMath.Normalize(StageMath.Multiply(StageMath.Inverse(m_parent.Rotation), q));
                MarkPoseChanged();
            }
        }

        public Vector3 EulerAngles
        {
            get => StageMath.ToEuler(Rotation);
            set => Rotation = StageMath.Euler(value);
        }

        /// <summary>The world scale as the product of the local scales up the chain (rotation skew is not kept).</summary>
        public Vector3 LossyScale
        {
            get
            {
                EnsureWorld();
                return m_lossyScale;
            }
        }

        public Matrix4x4 LocalToWorldMatrix
        {
            get
            {
                EnsureWorld();
                return m_localToWorld;
            }
        }

        public Matrix4x4 WorldToLocalMatrix
        {
            get
            {
                EnsureWorld();
                return StageMath.Invert(m_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
            }
        }

        public Vector3 Forward
        {
            get => StageMath.Rotate(Rotation, StageMath.Forward);
            set => Rotation = StageMath.LookRotation(value);
        }

        public Vector3 Up
        {
            get => StageMath.Rotate(Rotation, StageMath.Up);
            set => Rotation = StageMath.FromToRotation(StageMath.Up, value);
        }

        public Vector3 Right
        {
            get => StageMath.Rotate(Rotation, StageMath.Right);
            set => Rotation = StageMath.FromToRotation(StageMath.Right, value);
        }

        public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
        {
            if (m_parent is null)
            {
                m_localPosition = position;
                m_localRotation = StageMath.Normalize(rotation);
            }
            else
            {
                m_localPosition = m_parent.InverseTransformPoint(position);
                m_localRotation = StageMath.Normalize(StageMath.Multiply(StageMath.Inverse(m_parent.Rotation), rotation));
            }
            MarkPoseChanged();
        }

        public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
        {
            m_localPosition = position;
            m_localRotation = StageMath.Normalize(rotation);
            MarkPoseChanged();
        }

        public Vector3 TransformPoint(Vector3 point) => StageMath.TransformPoint(LocalToWorldMatrix, point);

        public Vector3 InverseTransformPoint(Vector3 point) => StageMath.TransformPoint(WorldToLocalMatrix, point);

        /// <summary>Rotates a direction into world space; scale does not apply.</summary>
        public Vector3 TransformDirection(Vector3 direction) => StageMath.Rotate(Rotation, direction);

        public Vector3 InverseTransformDirection(Vector3 direction) => StageMath.Rotate(StageMath.Inverse(Rotation), direction);

        /// <summary>Scales and rotates a vector into world space; position does not apply.</summary>
        public Vector3 TransformVector(Vector3 vector) => StageMath.TransformVector(LocalToWorldMatrix, vector);

        public Vector3 InverseTransformVector(Vector3 vector) => StageMath.TransformVector(WorldToLocalMatrix, vector);

        public void Translate(Vector3 offset, Space relativeTo = Space.Self)
            => Position += relativeTo == Space.World ? offset : TransformDirection(offset);

        /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, in local or world axes.</summary>
        public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
        {
            var q = StageMath.AngleAxis(degrees, axis);
            if (relativeTo == Space.Self) LocalRotation = StageMath.Multiply(m_localRotation, q);
            else Rotation = StageMath.Multiply(q, Rotation);
        }

        /// <summary>Rotates by Euler degrees (z, then x, then y).</summary>
        public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
        {
            var q = StageMath.Euler(eulerDegrees);
            if (relativeTo == Space.Self) LocalRotation = StageMath.Multiply(m_localRotation, q);
            else Rotation = StageMath.Multiply(q, Rotation);
        }

        /// <summary>Rotates about a world axis through a world point, moving the position too.</summary>
        public void RotateAround(Vector3 point, Vector3 axis, float degrees)
        {
            var q = StageMath.AngleAxis(degrees, axis);
            var pos = Position;
            SetPositionAndRotation(point + StageMath.Rotate(q, pos - point), StageMath.Multiply(q, Rotation));
        }

        public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, StageMath.Up);

        public void LookAt(Vector3 worldPoint, Vector3 worldUp)
        {
            var dir = worldPoint - Position;
            if (StageMath.SqrMagnitude(dir) < 1e-12f) return;
            Rotation = StageMath.LookRotation(dir, worldUp);
        }

        public void LookAt(Transform target) => LookAt(target.Position, StageMath.Up);

        private void EnsureWorld()
        {
            if (!m_worldDirty) return;
            var local = StageMath.Pose(m_localPosition, m_localRotation, m_localScale);
            if (m_parent is null)
            {
                m_localToWorld = local;
                m_worldRotation = m_localRotation;
                m_lossyScale = m_localScale;
            }
            else
            {
                m_localToWorld = StageMath.Multiply(local, m_parent.LocalToWorldMatrix);
                m_worldRotation = StageMath.Normalize(StageMath.Multiply(m_parent.Rotation, m_localRotation));
                m_lossyScale = m_parent.LossyScale * m_localScale;
            }
            m_worldDirty = false;
        }

        /// <summary>Invalidates the cached world pose and raises the changed flag here and below.</summary>
        private protected void MarkPoseChanged()
        {
            if (s_inPoseWave)
            {
                MarkPoseChangedHere();
                return;
            }
            s_inPoseWave = true;
            if (++s_poseWave == 0) s_poseWave = 1;
            try
            {
                MarkPoseChangedHere();
            }
            finally
            {
                s_inPoseWave = false;
            }
        }

        private void MarkPoseChangedHere()
        {
            PoseVersion++;
            m_worldDirty = true;
            HasChanged = true;
            SleepWatch?.WakeUp();
            for (int i = 0; i < m_children.Count; i++) m_children[i].MarkPoseChangedHere();
            OnPoseChanged();
        }

        /// <summary>The number of the pose change spreading now, or 0 outside one.</summary>
        private protected static int PoseWave => s_inPoseWave ? s_poseWave : 0;

        /// <summary>Hook for kinds that derive more state from the pose (layout, physics bodies).</summary>
        private protected virtual void OnPoseChanged()
        {
        }

        internal void CopyLocalPose(Transform from)
        {
            m_localPosition = from.m_localPosition;
            m_localRotation = from.m_localRotation;
            m_localScale = from.m_localScale;
            MarkPoseChanged();
        }

        public override string ToString() => $"{Name} (Transform) at {Position}";
    }

    public enum Space
    {
        World = 0,
        Self = 1,
    }
}
