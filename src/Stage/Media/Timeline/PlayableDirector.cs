using System;
using System.Collections.Generic;

namespace Stage
{
    public enum PlayState
    {
        Stopped = 0,
        Playing = 1,
        Paused = 2,
    }

    /// <summary>What the director does at the end of the timeline.</summary>
    public enum DirectorWrapMode
    {
        /// <summary>Stays on the last frame, still playing, until stopped.</summary>
        Hold = 0,

        /// <summary>Starts again from the beginning.</summary>
        Loop = 1,

        /// <summary>Stops (and rewinds).</summary>
        None = 2,
    }

    public enum DirectorUpdateMode
    {
        /// <summary>Scaled time: stands still while the time scale is 0.</summary>
        GameTime = 0,

        /// <summary>Unscaled time: plays through a time scale of 0.</summary>
        UnscaledGameTime = 1,

        /// <summary>Only <see cref="PlayableDirector.Evaluate"/> and <see cref="PlayableDirector.Time"/> move it.</summary>
        Manual = 2,
    }

    /// <summary>Binds a track of the director's timeline to the object it acts on.</summary>
    public sealed class TrackBinding
    {
        public TrackAsset? Track;
        public StageObject? Target;
    }

    /// <summary>
    /// Plays a <see cref="TimelineAsset"/> on its object: advances its time each frame on the scaled or unscaled clock,
    /// runs the clips' behaviours with their tracks' bound objects, switches activation tracks' objects and fires
    /// markers as their times are passed.
    /// </summary>
    public sealed partial class PlayableDirector : Script, IDataCallbacks
    {
        [Serialize] private TimelineAsset? m_asset;
        [Serialize] private bool m_playOnAwake = true;
        [Serialize] private DirectorWrapMode m_wrapMode = DirectorWrapMode.Hold;
        [Serialize] private DirectorUpdateMode m_updateMode = DirectorUpdateMode.GameTime;
        [Serialize] private double m_initialTime;
        [Serialize] private List<TrackBinding> m_bindings = new();

        private double m_time;
        private PlayState m_state;
        private int m_playFrame = -1;
        private bool m_timeSetWhileStopped;

        public TimelineAsset? Asset
        {
            get => m_asset;
            set
            {
                if (ReferenceEquals(m_asset, value)) return;
                if (m_state != PlayState.Stopped) Stop();
                m_asset = value;
            }
        }

        public bool PlayOnAwake
        {
            get => m_playOnAwake;
            set => m_playOnAwake = value;
        }

        public DirectorWrapMode WrapMode
        {
            get => m_wrapMode;
            set => m_wrapMode = value;
        }

        public DirectorUpdateMode UpdateMode
        {
            get => m_updateMode;
            set => m_updateMode = value;
        }

        /// <summary>Where playback starts, in seconds.</summary>
        public double InitialTime
        {
            get => m_initialTime;
            set => m_initialTime = double.IsFinite(value) ? Math.Max(0, value) : 0;
        }

        public PlayState State => m_state;

        /// <summary>True while playing, a held last frame included.</summary>
        public bool IsPlaying => m_state == PlayState.Playing;

        /// <summary>The timeline's length; 0 without one.</summary>
        public double Duration => m_asset?.Duration ?? 0;

        /// <summary>
        /// The play position in seconds. Setting it jumps there (clamped to the timeline): markers in between are not
        /// fired, and the new frame is evaluated on the next update (at once when paused or manual). Set while stopped,
        /// it is where the next <see cref="Play()"/> starts.
        /// </summary>
        public double Time
        {
            get => m_time;
            set
            {
                m_time = double.IsFinite(value) ? Math.Clamp(value, 0, Math.Max(0, Duration)) : 0;
                m_markerFrom = m_time;
                if (m_state == PlayState.Stopped) m_timeSetWhileStopped = true;
                if (m_state == PlayState.Paused || (m_state == PlayState.Playing && m_updateMode == DirectorUpdateMode.Manual))
                    EvaluateAt(m_time, 0, fireMarkers: false);
            }
        }

        void IDataCallbacks.OnAfterLoad()
        {
            m_bindings ??= new();
            InitialTime = m_initialTime;
        }

        void IDataCallbacks.OnBeforeStore()
        {
        }

        public event Action<PlayableDirector>? Played;
        public event Action<PlayableDirector>? Paused;
        public event Action<PlayableDirector>? Stopped;

        /// <summary>Every marker reached: director, track, marker (after the bound receivers).</summary>
        public event Action<PlayableDirector, TrackAsset, TimelineMarker>? MarkerReached;

        public void SetBinding(TrackAsset track, StageObject? target)
        {
            ArgumentNullException.ThrowIfNull(track);
            foreach (var b in m_bindings)
            {
                if (ReferenceEquals(b.Track, track))
                {
                    b.Target = target;
                    return;
                }
            }
            m_bindings.Add(new TrackBinding { Track = track, Target = target });
        }

        public StageObject? GetBinding(TrackAsset track)
        {
            foreach (var b in m_bindings)
            {
                if (ReferenceEquals(b.Track, track)) return b.Target is { IsDestroyed: false } t ? t : null;
            }
            return null;
        }

        public void ClearBinding(TrackAsset track) => m_bindings.RemoveAll(b => ReferenceEquals(b.Track, track));

        /// <summary>Plays <paramref name="asset"/> from the start, replacing the current timeline.</summary>
        public void Play(TimelineAsset asset)
        {
            ArgumentNullException.ThrowIfNull(asset);
            Asset = asset;
            Play();
        }

        /// <summary>Starts from the initial time, or resumes when paused; nothing while playing.</summary>
        public void Play()
        {
            if (m_state == PlayState.Playing) return;
            if (m_state == PlayState.Paused)
            {
                Resume();
                return;
            }
            if (m_asset is null)
            {
                StageLog.Warning($"Director '{Name}' has no timeline to play.", this);
                return;
            }
            BuildGraph();
            m_state = PlayState.Playing;
            // A time set while stopped is where this play starts; otherwise the initial time.
            m_time = Math.Min(m_timeSetWhileStopped ? m_time : m_initialTime, Math.Max(0, Duration));
            m_timeSetWhileStopped = false;
            m_markerFrom = m_time - MarkerSlack;
            m_retroactivePending = true;
            m_playFrame = World.CurrentOrNull?.FrameCount ?? 0;
            StartGraph();
            Raise(Played);
            if (m_state != PlayState.Playing) return;
            EvaluateAt(m_time, 0, fireMarkers: true);
        }

        public void Pause()
        {
            if (m_state != PlayState.Playing) return;
            m_state = PlayState.Paused;
            PauseActiveClips();
            Raise(Paused);
        }

        public void Resume()
        {
            if (m_state != PlayState.Paused) return;
            m_state = PlayState.Playing;
            m_playFrame = World.CurrentOrNull?.FrameCount ?? 0;
            Raise(Played);
            if (m_state == PlayState.Playing) EvaluateAt(m_time, 0, fireMarkers: false);
        }

        /// <summary>Stops and rewinds: current clips are told, activation tracks apply their post-playback state.</summary>
        public void Stop()
        {
            if (m_state == PlayState.Stopped) return;
            m_state = PlayState.Stopped;
            PauseActiveClips();
            StopGraph();
            m_time = m_initialTime;
            Raise(Stopped);
        }

        /// <summary>Evaluates the current time without advancing it (markers do not fire); nothing while stopped.</summary>
        public void Evaluate()
        {
            if (m_state == PlayState.Stopped) return;
            EvaluateAt(m_time, 0, fireMarkers: false);
        }

        protected override void OnEnabled()
        {
            if (m_playOnAwake && m_asset is not null && m_state == PlayState.Stopped) Play();
        }

        protected override void OnDisabled()
        {
            Stop();
        }

        protected override void OnUpdate()
        {
            if (m_state != PlayState.Playing || m_updateMode == DirectorUpdateMode.Manual) return;
            if (Clock.FrameCount == m_playFrame) return;
            float dt = m_updateMode == DirectorUpdateMode.UnscaledGameTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
            Advance(dt);
        }

        private void Advance(float dt)
        {
            double duration = Math.Max(0, Duration);
            double next = m_time + dt;
            if (next < duration)
            {
                EvaluateAt(next, dt, fireMarkers: true);
                return;
            }
            switch (m_wrapMode)
            {
                case DirectorWrapMode.Loop when duration > 0:
                    // Markers up to the end fire and clips ending there stop; the frame itself is processed once,
                    // at the wrapped time.
                    EvaluateAt(duration, dt, fireMarkers: true, process: false);
                    if (m_state != PlayState.Playing) return;
                    next = (next - duration) % duration;
                    m_markerFrom = -MarkerSlack;
                    EvaluateAt(next, dt, fireMarkers: true);
                    return;
                case DirectorWrapMode.Hold:
                    EvaluateAt(duration, dt, fireMarkers: true);
                    return;
                default:
                    EvaluateAt(duration, dt, fireMarkers: true);
                    if (m_state == PlayState.Playing) Stop();
                    return;
            }
        }

        private void Raise(Action<PlayableDirector>? handler)
        {
            if (handler is null) return;
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }

        private void Report(Exception e) => World.Report(e, this);
    }
}
