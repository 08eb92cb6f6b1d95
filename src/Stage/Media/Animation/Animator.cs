/*
 * Plays a controller's states on an object tree, one state at a time. `Bind` builds the run-time
 * data from the controller: the parameter index, the values, an empty pose cache and the start
 * state. Public calls that need this data bind first, and binding does nothing while the
 * controller is unchanged. Each update advances the state time, lets `TakeTransition` switch
 * states and then poses the tree. `Enter` is the way into a state, for `Play`, transitions and
 * binding alike, and it poses at once.
 */
using System;
using System.Collections.Generic;

namespace Stage
{
    public enum AnimatorUpdateMode
    {
        Normal = 0,
        UnscaledTime = 2,
    }

    /// <summary>Where an animator's layer stands: its state and how far into it.</summary>
    public readonly struct AnimatorStateInfo
    {
        internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
        {
            Name = name;
            ShortNameHash = Animator.StringToHash(name);
            NormalizedTime = normalizedTime;
            Length = length;
            Speed = speed;
            Loop = loop;
        }

        public string Name { get; }
        public int ShortNameHash { get; }
        /// <summary>
        /// Not wrapped: 2.25 means a quarter of the way through the third pass of a looping state.
        /// </summary>
        public float NormalizedTime { get; }
        public float Length { get; }
        public float Speed { get; }
        public bool Loop { get; }

        public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs an <see cref="AnimatorController"/> on its object: parameters by name or id, states played by name or
    /// reached through transitions, the current state's clip posed each frame on scaled time (or unscaled), times
    /// <see cref="Speed"/>. Transitions are immediate (blending is not simulated).
    /// </summary>
    public sealed partial class Animator : Script, IDataCallbacks
    {
        [Serialize] private AnimatorController? m_controller;
        [Serialize] private float m_speed = 1f;
        [Serialize] private AnimatorUpdateMode m_updateMode;

        /// <summary>
        /// The controller that the fields below were built from; when it differs from
        /// `m_controller`, the next `Bind` rebuilds them.
        /// </summary>
        private AnimatorController? m_bound;
        /// <summary>
        /// Maps a name's hash to one index that serves both `m_params` and `m_values`.
        /// </summary>
        private readonly Dictionary<int, int> m_paramIndex = new();
        private AnimatorParameter[] m_params = Array.Empty<AnimatorParameter>();
        private float[] m_values = Array.Empty<float>();
        private int m_state = -1;
        /// <summary>
        /// Seconds into the state with all speeds applied. It is not wrapped here; each clip wraps
        /// it when posed.
        /// </summary>
        private float m_stateTime;
        /// <summary>
        /// One entry per state, null until that state is first posed.
        /// </summary>
        private ClipPose[]?[] m_statePoses = Array.Empty<ClipPose[]?>();
        private HashSet<int>? m_warned;

        public AnimatorController? Controller
        {
            get => m_controller;
            set
            {
                m_controller = value;
                // Forced, so assigning the same controller again also resets the parameters and
                // returns to the start state.
                Bind(force: true);
            }
        }

        /// <summary>Playback speed of the whole animator; 0 freezes it.</summary>
        public float Speed
        {
            get => m_speed;
            // Negative speeds are kept and play backwards; NaN and infinity become 1.
            set => m_speed = float.IsFinite(value) ? value : 1f;
        }

        // Data sets the field directly; a speed that is not a number would freeze or blow up every pose.
        void IDataCallbacks.OnAfterLoad() => Speed = m_speed;

        void IDataCallbacks.OnBeforeStore()
        {
        }

        public AnimatorUpdateMode UpdateMode
        {
            get => m_updateMode;
            set => m_updateMode = value;
        }

        public bool HasController => m_controller is not null;

        /// <summary>A stable id for a parameter or state name.</summary>
        public static int StringToHash(string name)
        {
            // FNV-1a over UTF-16 code units: the same id on every run and machine.
            uint h = 2166136261;
            foreach (char c in name ?? string.Empty)
            {
                // Each character goes in as two bytes, low one first. Ids depend on this order and
                // on the product wrapping at 32 bits, so changing either breaks ids that callers
                // have stored.
                h = (h ^ (uint)(c & 0xFF)) * 16777619;
                h = (h ^ (uint)(c >> 8)) * 16777619;
            }
            // Keeps the bits as they are, so ids can be negative.
            return (int)h;
        }

        public int ParameterCount
        {
            get
            {
                Bind(force: false);
                return m_params.Length;
            }
        }

        public AnimatorParameter GetParameter(int index)
        {
            Bind(force: false);
            return m_params[index];
        }

        public bool HasParameter(string name)
        {
            Bind(force: false);
            return m_paramIndex.ContainsKey(StringToHash(name));
        }

        public bool HasState(string name) => FindState(name) >= 0;

        /// <summary>Jumps to a state by name at a normalized time; a warning when the state is unknown.</summary>
        public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
        {
            Bind(force: false);
            int index = FindState(stateName);
            if (index < 0)
            {
                StageLog.Warning($"Animator on '{Name}': state '{stateName}' could not be found.", this);
                return;
            }
            // A NaN or infinite time would stay in `m_stateTime`, since each update only adds to
            // it.
            Enter(index, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
        }

        /// <summary>
        /// Hashes the state names on each call and enters the first match.
        /// </summary>
        public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
        {
            Bind(force: false);
            var states = m_bound?.States;
            if (states is not null)
            {
                for (int i = 0; i < states.Count; i++)
                {
                    if (states[i] is not null && StringToHash(states[i].Name) == stateHash)
                    {
                        Enter(i, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
                        return;
                    }
                }
            }
            StageLog.Warning($"Animator on '{Name}': state {stateHash} could not be found.", this);
        }

        public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
        {
            Bind(force: false);
            var state = CurrentState;
            if (state is null) return new AnimatorStateInfo(string.Empty, 0, 0, 0, false);
            float len = StateLength(state);
            // The speed given is the state's own, before its speed parameter and the animator's
            // `Speed` are applied.
            return new AnimatorStateInfo(state.Name, m_stateTime / len, len, state.Speed, state.Clip?.IsLooping ?? false);
        }

        /// <summary>Back to the default state with every parameter at its default.</summary>
        public void Rebind() => Bind(force: true);

        /// <summary>
        /// Not forced, so the state and parameters survive being disabled and enabled again with
        /// the same controller.
        /// </summary>
        protected override void OnEnabled() => Bind(force: false);

        protected override void OnUpdate()
        {
            if (m_bound is null) return;
            if (m_state < 0) return;
            // With a frame of 0.02 s, an animator speed of 2 and a state speed of 0.5, the state
            // moves on by 0.02 s.
            float dt = (m_updateMode == AnimatorUpdateMode.UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * m_speed;
            var state = m_bound.States[m_state];
            m_stateTime += dt * StateSpeed(state);
            // Runs after the time has advanced, so an exit time reached in this frame counts now,
            // and before the pose, so the frame ends in the new state.
            TakeTransition();
            ApplyPose();
        }

        /// <summary>Poses the object tree from the current state: its clip, or its two blend motions around the parameter.</summary>
        private void ApplyPose()
        {
            var state = CurrentState;
            if (state is null || !IsAttached) return;
            var poses = PosesOf(m_state, state);
            // Sharing a normalized time keeps blended clips of different lengths in step: at 0.5,
            // a 1 s clip is posed at 0.5 s and a 2 s clip at 1 s.
            float normalized = m_stateTime / StateLength(state);
            if (!state.IsBlend)
            {
                if (state.Clip is { } clip) poses[0].Apply(ClipPose.WrapTime(normalized * clip.Length, clip.Length, clip.WrapMode));
                return;
            }
            var motions = state.Motions;
            float v = m_paramIndex.TryGetValue(StringToHash(state.BlendParameter), out int pi) ? m_values[pi] : 0;
            // Moves to the last motion whose threshold `v` has reached, which expects thresholds
            // in rising order. With thresholds 0, 1 and 2, a value of 1.5 gives `lo` 1, `hi` 2 and
            // weight 0.5. Above the last threshold both indices are equal and one motion plays
            // alone.
            int lo = 0;
            while (lo + 1 < motions.Count && motions[lo + 1] is { } next && v >= next.Threshold) lo++;
            int hi = Math.Min(lo + 1, motions.Count - 1);
            float weight = 0;
            // Equal thresholds leave the weight at 0, which avoids dividing by zero; below the
            // first threshold the clamp gives 0 too.
            if (hi != lo && motions[lo] is { } a && motions[hi] is { } b && b.Threshold > a.Threshold)
                weight = StageMath.Clamp01((v - a.Threshold) / (b.Threshold - a.Threshold));
            // The order matters: the lower motion is written in full, then the upper one pulls the
            // tree from there by its weight. Swapped, the full write would cover the blend.
            ApplyMotion(poses[lo], motions[lo]?.Clip, normalized, 1f);
            if (hi != lo) ApplyMotion(poses[hi], motions[hi]?.Clip, normalized, weight);
        }

        private static void ApplyMotion(ClipPose pose, AnimationClip? clip, float normalized, float weight)
        {
            if (clip is null) return;
            pose.Apply(ClipPose.WrapTime(normalized * clip.Length, clip.Length, clip.WrapMode), weight);
        }

        /// <summary>The state's clips bound to this object tree, made on the state's first entry.</summary>
        private ClipPose[] PosesOf(int index, AnimatorState state)
        {
            // `Bind` leaves the cache empty, so it grows to the state count on first use.
            if (index >= m_statePoses.Length) Array.Resize(ref m_statePoses, m_bound!.States.Count);
            var poses = m_statePoses[index];
            // Transforms found on first use are kept until the next real `Bind`, so objects added
            // to the tree later need `Rebind`.
            if (poses is not null) return poses;
            if (state.IsBlend)
            {
                poses = new ClipPose[state.Motions.Count];
                for (int i = 0; i < poses.Length; i++)
                {
                    // A motion without a clip still gets a pose, with no slots, so that pose and
                    // motion indices match.
                    poses[i] = new ClipPose();
                    poses[i].Bind(state.Motions[i]?.Clip, Transform);
                }
            }
            else
            {
                poses = new[] { new ClipPose() };
                poses[0].Bind(state.Clip, Transform);
            }
            m_statePoses[index] = poses;
            return poses;
        }

        /// <summary>
        /// The upper check covers a state list that became shorter after the state was entered.
        /// </summary>
        private AnimatorState? CurrentState
            => m_bound is not null && m_state >= 0 && m_state < m_bound.States.Count ? m_bound.States[m_state] : null;

        /// <summary>A state's length: its clip's, or for a blend its first motion's; 1 s without a clip.</summary>
        private static float StateLength(AnimatorState s)
        {
            // Relies on a blend state having at least one motion. The result is above zero in each
            // case, so callers can divide by it.
            var clip = s.IsBlend ? s.Motions[0]?.Clip : s.Clip;
            return clip is { Length: > 0 } c ? c.Length : 1f;
        }

        private float StateSpeed(AnimatorState s)
        {
            float k = s.Speed;
            // A state speed of 2 with a parameter at 0.5 gives 1; an unknown parameter leaves the
            // speed alone.
            if (s.SpeedParameter.Length > 0 && m_paramIndex.TryGetValue(StringToHash(s.SpeedParameter), out int i)) k *= m_values[i];
            return k;
        }

        private int FindState(string name)
        {
            // `Bind` itself calls this method. The nested call returns at once, because `m_bound`
            // is already set by then.
            Bind(force: false);
            var states = m_bound?.States;
            if (states is null) return -1;
            for (int i = 0; i < states.Count; i++)
                if (states[i] is not null && string.Equals(states[i].Name, name, StringComparison.Ordinal)) return i;
            return -1;
        }

        /// <summary>
        /// Needs a bound controller and a valid index. Posing here makes the state visible without
        /// waiting for the next update.
        /// </summary>
        private void Enter(int index, float normalizedTime)
        {
            m_state = index;
            var state = m_bound!.States[index];
            m_stateTime = normalizedTime * StateLength(state);
            ApplyPose();
        }

        private void Bind(bool force)
        {
            if (!force && ReferenceEquals(m_bound, m_controller)) return;
            m_bound = m_controller;
            m_paramIndex.Clear();
            m_statePoses = Array.Empty<ClipPose[]?>();
            m_state = -1;
            m_stateTime = 0;
            if (m_bound is null)
            {
                m_params = Array.Empty<AnimatorParameter>();
                m_values = Array.Empty<float>();
                return;
            }
            var list = new List<AnimatorParameter>();
            foreach (var p in m_bound.Parameters)
            {
                // The next list position is stored as the index, so skipping nulls and repeated
                // ids keeps the map and both arrays aligned. The first of two parameters with the
                // same id wins.
                if (p is null || !m_paramIndex.TryAdd(StringToHash(p.Name), list.Count)) continue;
                list.Add(p);
            }
            m_params = list.ToArray();
            m_values = new float[m_params.Length];
            // Defaults must be in place before `Enter` below, whose pose may read a blend
            // parameter.
            for (int i = 0; i < m_params.Length; i++) m_values[i] = DefaultOf(m_params[i]);
            // Without states, `m_state` stays -1 and updates do nothing, yet parameters can still
            // be read and set.
            if (m_bound.States.Count == 0) return;
            int start = m_bound.DefaultState.Length > 0 ? FindState(m_bound.DefaultState) : -1;
            // An empty or unknown default state falls back to the first in the list.
            Enter(start >= 0 ? start : 0, 0);
        }

        /// <summary>
        /// Gives the value in its stored float form; triggers take the last case and start unset.
        /// </summary>
        private static float DefaultOf(AnimatorParameter p) => p.Type switch
        {
            AnimatorParameterType.Float => p.DefaultFloat,
            AnimatorParameterType.Int => p.DefaultInt,
            AnimatorParameterType.Bool => p.DefaultBool ? 1 : 0,
            _ => 0,
        };
    }
}
