/*
 * Plays animation clips on an object's tree, one at a time, keeping a state with time, speed and
 * wrap mode for each clip. The states are built from the serialized clips on first need, and the
 * play, look-up and add paths build them before touching the list. Both Play overloads end in
 * Start, which stops the other states, binds the pose once and shows the first frame. OnUpdate
 * then advances the enabled state and poses the tree, until a non-repeating clip reaches its end
 * or Stop is called.
 */
using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>The play state of one clip of a legacy <see cref="Animation"/>.</summary>
    public sealed class AnimationState
    {
        internal readonly ClipPose Pose = new();

        internal AnimationState(string name, AnimationClip clip)
        {
            Name = name;
            Clip = clip;
            WrapMode = WrapMode.Default;
        }

        public string Name { get; }

        public AnimationClip Clip { get; }

        /// <summary>Playing.</summary>
        public bool Enabled { get; internal set; }

        /// <summary>Seconds since the clip started (not wrapped).</summary>
        public float Time { get; set; }

        public float Speed { get; set; } = 1f;

        /// <summary>Default takes the animation's wrap mode, and that the clip's.</summary>
        public WrapMode WrapMode { get; set; }

        public float Length => Clip.Length;

        /// <summary>
        /// Time is not wrapped, so this can pass 1: 5 seconds into a 2 second clip reads 2.5. A
        /// clip of zero length reads 0, which avoids the division.
        /// </summary>
        public float NormalizedTime
        {
            get => Length > 0 ? Time / Length : 0;
            set => Time = value * Length;
        }

        /// <summary>
        /// Set by Start once Pose is bound to the tree, so later plays of this state reuse the
        /// binding.
        /// </summary>
        internal bool Bound;
    }

    /// <summary>
    /// The legacy clip player: plays one clip at a time (playing one stops the others) on its object's tree, on scaled
    /// time (or unscaled when set), and can start its default clip when enabled.
    /// </summary>
    public sealed class Animation : Script, IDataCallbacks
    {
        [Serialize] private AnimationClip? m_clip;
        [Serialize] private List<AnimationClip> m_clips = new();
        [Serialize] private bool m_playAutomatically = true;
        [Serialize] private WrapMode m_wrapMode = WrapMode.Default;
        [Serialize] private bool m_unscaledTime;

        private readonly List<AnimationState> m_states = new();
        /// <summary>
        /// Set by the first BuildStates and not cleared, so states added or replaced afterwards are
        /// kept.
        /// </summary>
        private bool m_statesBuilt;

        /// <summary>The clip played by <see cref="Play()"/> and on enable.</summary>
        public AnimationClip? Clip
        {
            get => m_clip;
            set => m_clip = value;
        }

        public bool PlayAutomatically
        {
            get => m_playAutomatically;
            set => m_playAutomatically = value;
        }

        public WrapMode WrapMode
        {
            get => m_wrapMode;
            set => m_wrapMode = value;
        }

        public bool UseUnscaledTime
        {
            get => m_unscaledTime;
            set => m_unscaledTime = value;
        }

        /// <summary>
        /// BuildStates enumerates this list and AddClip searches it, so a load that leaves it null
        /// gets an empty one.
        /// </summary>
        void IDataCallbacks.OnAfterLoad() => m_clips ??= new();

        void IDataCallbacks.OnBeforeStore()
        {
        }

        /// <summary>Any clip playing.</summary>
        public bool IsPlaying
        {
            get
            {
                foreach (var s in m_states)
                    if (s.Enabled) return true;
                return false;
            }
        }

        /// <summary>
        /// Counts states rather than serialized entries: the default clip is included, and the
        /// states are built first so the count is right before anything has played.
        /// </summary>
        public int ClipCount
        {
            get
            {
                BuildStates();
                return m_states.Count;
            }
        }

        /// <summary>The state of the clip of that name; null when there is none.</summary>
        public AnimationState? this[string name] => GetState(name);

        public AnimationState? GetState(string name)
        {
            BuildStates();
            foreach (var s in m_states)
                if (s.Name == name) return s;
            return null;
        }

        public bool IsClipPlaying(string name) => GetState(name)?.Enabled ?? false;

        public void AddClip(AnimationClip clip, string? name = null)
        {
            ArgumentNullException.ThrowIfNull(clip);
            // The states must exist before the clip joins m_clips; built afterwards, they would
            // include this clip a second time under its own name.
            BuildStates();
            var key = string.IsNullOrEmpty(name) ? clip.Name : name;
            // Names are unique among added states: a new clip under a used name replaces that
            // state, along with its time, speed and wrap mode.
            m_states.RemoveAll(s => s.Name == key);
            m_states.Add(new AnimationState(key, clip));
            if (!m_clips.Contains(clip)) m_clips.Add(clip);
        }

        /// <summary>Plays the default clip; false when there is none.</summary>
        public bool Play()
        {
            if (m_clip is null) return false;
            BuildStates();
            foreach (var s in m_states)
                if (ReferenceEquals(s.Clip, m_clip)) return Start(s);
            // Reached when Clip was set after the states were built, or when AddClip replaced the
            // default clip's state; the clip gets a state now.
            var state = new AnimationState(m_clip.Name, m_clip);
            m_states.Add(state);
            return Start(state);
        }

        /// <summary>Plays the clip of that name from its start, stopping every other; false (and a warning) when unknown.</summary>
        public bool Play(string name)
        {
            var state = GetState(name);
            if (state is null)
            {
                StageLog.Warning($"Animation on '{Name}': no clip named '{name}'.", this);
                return false;
            }
            return Start(state);
        }

        /// <summary>Blending is not simulated: a cross-fade is a play.</summary>
        public bool CrossFade(string name, float fadeLength = 0.3f) => Play(name);

        /// <summary>
        /// Stopping leaves the tree in its last pose, since only the state's flag and time are
        /// reset. Playing again starts over instead of resuming.
        /// </summary>
        public void Stop()
        {
            foreach (var s in m_states) StopState(s);
        }

        public void Stop(string name)
        {
            var s = GetState(name);
            if (s is not null) StopState(s);
        }

        /// <summary>Poses the tree at the playing clip's current time without advancing.</summary>
        public void Sample()
        {
            foreach (var s in m_states)
                if (s.Enabled) s.Pose.Apply(ClipPose.WrapTime(s.Time, s.Length, ModeOf(s)));
        }

        protected override void OnEnabled()
        {
            // The IsPlaying test keeps a clip that is already running from being restarted when
            // the component is enabled.
            if (m_playAutomatically && m_clip is not null && !IsPlaying) Play();
        }

        protected override void OnUpdate()
        {
            float dt = m_unscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
            for (int i = 0; i < m_states.Count; i++)
            {
                var s = m_states[i];
                if (!s.Enabled) continue;
                s.Time += dt * s.Speed;
                var mode = ModeOf(s);
                float len = s.Length;
                bool ends = mode is WrapMode.Once or WrapMode.Default;
                // The end depends on direction: forward play ends at the clip's length, reverse
                // play at 0. With length 1, time 0.95 and a step of 0.1, 1.05 passes the end, so
                // the clip is posed at exactly 1 and then stopped, leaving Time at 0. At speed 0 a
                // clip short of its length stays on its frame and keeps playing.
                if (ends && (s.Speed >= 0 ? s.Time >= len : s.Time <= 0))
                {
                    s.Pose.Apply(s.Speed >= 0 ? len : 0);
                    StopState(s);
                    continue;
                }
                s.Pose.Apply(ClipPose.WrapTime(s.Time, len, mode));
            }
        }

        /// <summary>
        /// Looked up afresh on each call, so a wrap mode changed during play counts from the next
        /// update. Default comes back only when state, animation and clip all say Default, and
        /// OnUpdate then treats it as Once.
        /// </summary>
        private WrapMode ModeOf(AnimationState s)
        {
            if (s.WrapMode != WrapMode.Default) return s.WrapMode;
            if (m_wrapMode != WrapMode.Default) return m_wrapMode;
            return s.Clip.WrapMode;
        }

        private bool Start(AnimationState state)
        {
            foreach (var s in m_states)
                if (!ReferenceEquals(s, state)) StopState(s);
            if (!state.Bound)
            {
                state.Pose.Bind(state.Clip, Transform);
                state.Bound = true;
            }
            state.Enabled = true;
            // Reverse play begins at the end of the clip. Time is reset even if this state was
            // already playing, so a repeated Play restarts it.
            state.Time = state.Speed >= 0 ? 0 : state.Length;
            // Posing here shows the starting frame immediately, without waiting for the next
            // OnUpdate.
            state.Pose.Apply(ClipPose.WrapTime(state.Time, state.Length, ModeOf(state)));
            return true;
        }

        private static void StopState(AnimationState s)
        {
            s.Enabled = false;
            s.Time = 0;
        }

        private void BuildStates()
        {
            if (m_statesBuilt) return;
            m_statesBuilt = true;
            // The default clip goes first, so it wins a look-up by name if another clip shares its
            // name, as GetState returns the first match.
            if (m_clip is not null) m_states.Add(new AnimationState(m_clip.Name, m_clip));
            foreach (var c in m_clips)
            {
                // Skips empty list entries, and the default clip if it is listed too, so that it
                // does not get two states.
                if (c is null || ReferenceEquals(c, m_clip)) continue;
                m_states.Add(new AnimationState(c.Name, c));
            }
        }
    }
}
