using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// The base of the inverse-kinematics solvers of humanoid rigs. A solver is switched on and off with its enabled
    /// flag and blended in by <see cref="IKPositionWeight"/>; after every script's update it takes its goal from its
    /// target and, when on and weighted, poses its bones. Each solve starts from the animated pose (the bones as they
    /// were before the solver first wrote them, or as something else posed them since), so weights blend and never
    /// accumulate; a solver switched off or weighted 0 puts the animated pose back.
    /// </summary>
    public abstract partial class IKSolver : Script, IDataCallbacks
    {
        [Serialize] private float m_positionWeight = 1f;

        /// <summary>The transform whose position is the goal; none keeps <see cref="IKPosition"/> as set.</summary>
        public Transform? Target;

        /// <summary>The goal in world space.</summary>
        public Vector3 IKPosition;

        /// <summary>How far the solved pose replaces the animated one, 0..1.</summary>
        public float IKPositionWeight
        {
            get => m_positionWeight;
            set => m_positionWeight = Weight(value);
        }

        /// <summary>Solves run since the solver was made.</summary>
        public int SolveCount { get; private set; }

        protected override void OnLateUpdate()
        {
            if (Target is { IsDestroyed: false } t) IKPosition = t.Position;
            PrepareGoals();
            if (m_positionWeight <= 0)
            {
                RestorePose();
                return;
            }
            SolveCount++;
            Solve();
        }

        protected override void OnDisabled() => RestorePose();

        /// <summary>Puts back the animated pose of the bones the solver posed last, where they still hold its pose.</summary>
        protected virtual void RestorePose() { }

        // Data sets the fields directly; the setters' ranges hold for loaded weights too.
        void IDataCallbacks.OnAfterLoad() => HoldRanges();

        void IDataCallbacks.OnBeforeStore()
        {
        }

        protected virtual void HoldRanges() => IKPositionWeight = m_positionWeight;

        /// <summary>Refreshes goals from their targets before solving.</summary>
        protected virtual void PrepareGoals() { }

        /// <summary>Poses the bones toward the goals.</summary>
        protected virtual void Solve() { }

        internal static float Weight(float value) => float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Turns a spine, head and eyes toward a point, with a weight for each part.</summary>
    public sealed partial class LookAtSolver : IKSolver
    {
        [Serialize] private float m_bodyWeight = 0.5f;
        [Serialize] private float m_headWeight = 1f;
        [Serialize] private float m_eyesWeight;
        [Serialize] private float m_clampWeight = 0.5f;

        public Transform? Head;
        public Transform?[] Spine = Array.Empty<Transform?>();
        public Transform?[] Eyes = Array.Empty<Transform?>();

        /// <summary>How much the spine turns. Not clamped: rigs blend body weights beyond 0..1 on purpose.</summary>
        public float BodyWeight
        {
            get => m_bodyWeight;
            set => m_bodyWeight = float.IsNaN(value) ? 0 : value;
        }

        public float HeadWeight
        {
            get => m_headWeight;
            set => m_headWeight = Weight(value);
        }

        public float EyesWeight
        {
            get => m_eyesWeight;
            set => m_eyesWeight = Weight(value);
        }

        protected override void HoldRanges()
        {
            base.HoldRanges();
            Spine ??= Array.Empty<Transform?>();
            Eyes ??= Array.Empty<Transform?>();
            BodyWeight = m_bodyWeight;
            HeadWeight = m_headWeight;
            EyesWeight = m_eyesWeight;
            ClampWeight = m_clampWeight;
        }

        /// <summary>Limits turning away from the animated forward, 0 (free) .. 1 (none).</summary>
        public float ClampWeight
        {
            get => m_clampWeight;
            set => m_clampWeight = Weight(value);
        }
    }

    public enum IKEffectorKind
    {
        Body = 0,
        LeftShoulder = 1,
        RightShoulder = 2,
        LeftThigh = 3,
        RightThigh = 4,
        LeftHand = 5,
        RightHand = 6,
        LeftFoot = 7,
        RightFoot = 8,
    }

    /// <summary>A point of a full-body solver pulled toward a goal position and rotation, each with a weight.</summary>
    public sealed class IKEffector : IDataCallbacks
    {
        [Serialize] private float m_positionWeight;
        [Serialize] private float m_rotationWeight;

        public IKEffector()
        {
        }

        /// <summary>Which effector this is; set by the solver from its place in the list.</summary>
        public IKEffectorKind Kind { get; internal set; }

        public Transform? Bone;

        /// <summary>Moves <see cref="Position"/> and <see cref="Rotation"/> with it each frame when set.</summary>
        public Transform? Target;

        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;

        public float PositionWeight
        {
            get => m_positionWeight;
            set => m_positionWeight = IKSolver.Weight(value);
        }

        public float RotationWeight
        {
            get => m_rotationWeight;
            set => m_rotationWeight = IKSolver.Weight(value);
        }

        void IDataCallbacks.OnAfterLoad()
        {
            PositionWeight = m_positionWeight;
            RotationWeight = m_rotationWeight;
            if (!float.IsFinite(Rotation.X + Rotation.Y + Rotation.Z + Rotation.W) || StageMath.SqrMagnitude(Rotation) < 1e-12f) Rotation = Quaternion.Identity;
            else Rotation = StageMath.Normalize(Rotation);
        }

        void IDataCallbacks.OnBeforeStore()
        {
        }
    }

    /// <summary>A full-body biped solver: effectors for the body, shoulders, thighs, hands and feet.</summary>
    public sealed partial class BipedSolver : IKSolver
    {
        [Serialize] private IKEffector?[] m_effectors = CreateEffectors();
        private bool m_checked;

        /// <summary>Solver passes for rigs that ask for them; the limbs are solved exactly in one.</summary>
        public int Iterations = 4;

        public IKEffector Body => GetEffector(IKEffectorKind.Body);
        public IKEffector LeftHand => GetEffector(IKEffectorKind.LeftHand);
        public IKEffector RightHand => GetEffector(IKEffectorKind.RightHand);
        public IKEffector LeftFoot => GetEffector(IKEffectorKind.LeftFoot);
        public IKEffector RightFoot => GetEffector(IKEffectorKind.RightFoot);
        public IKEffector LeftShoulder => GetEffector(IKEffectorKind.LeftShoulder);
        public IKEffector RightShoulder => GetEffector(IKEffectorKind.RightShoulder);
        public IKEffector LeftThigh => GetEffector(IKEffectorKind.LeftThigh);
        public IKEffector RightThigh => GetEffector(IKEffectorKind.RightThigh);

        /// <summary>The effector of that kind (the list is in <see cref="IKEffectorKind"/> order).</summary>
        public IKEffector GetEffector(IKEffectorKind kind)
        {
            if ((uint)kind >= EffectorCount) throw new ArgumentOutOfRangeException(nameof(kind));
            Check();
            return m_effectors[(int)kind]!;
        }

        private const int EffectorCount = 9;

        /// <summary>Data may give a short list or leave holes; every effector exists and knows its kind after this.</summary>
        private void Check()
        {
            if (m_checked) return;
            m_checked = true;
            if (m_effectors is null || m_effectors.Length != EffectorCount) Array.Resize(ref m_effectors, EffectorCount);
            for (int i = 0; i < EffectorCount; i++)
            {
                m_effectors[i] ??= new IKEffector();
                m_effectors[i]!.Kind = (IKEffectorKind)i;
            }
        }

        protected override void PrepareGoals()
        {
            Check();
            foreach (var e in m_effectors)
            {
                if (e!.Target is not { IsDestroyed: false } t) continue;
                e.Position = t.Position;
                e.Rotation = t.Rotation;
            }
        }

        private static IKEffector?[] CreateEffectors()
        {
            var all = new IKEffector?[EffectorCount];
            for (int i = 0; i < all.Length; i++) all[i] = new IKEffector { Kind = (IKEffectorKind)i };
            return all;
        }
    }
}
