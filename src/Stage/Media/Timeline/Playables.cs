using System;

namespace Stage
{
    /// <summary>What a clip's behaviour is told each frame.</summary>
    public readonly struct PlayableFrame
    {
        public PlayableFrame(PlayableDirector director, TimelineClip clip, double time, float deltaTime)
        {
            Director = director;
            Clip = clip;
            Time = time;
            DeltaTime = deltaTime;
        }

        public PlayableDirector Director { get; }

        public TimelineClip Clip { get; }

        /// <summary>Seconds into the clip.</summary>
        public double Time { get; }

        public double Duration => Clip.Duration;

        /// <summary>The director's time step of this frame.</summary>
        public float DeltaTime { get; }
    }

    /// <summary>
    /// The run-time side of a clip: made when the director starts playing, told when its clip starts and stops, and
    /// called once per frame while it plays with the object bound to its track.
    /// </summary>
    public abstract class PlayableBehaviour
    {
        /// <summary>The director started playing the timeline.</summary>
        public virtual void OnGraphStart(PlayableDirector director) { }

        /// <summary>The director stopped; the behaviour is dropped after this.</summary>
        public virtual void OnGraphStop(PlayableDirector director) { }

        /// <summary>The clip became current (or playback resumed inside it).</summary>
        public virtual void OnBehaviourPlay(in PlayableFrame frame) { }

        /// <summary>The clip stopped being current (or playback paused or stopped inside it).</summary>
        public virtual void OnBehaviourPause(in PlayableFrame frame) { }

        /// <summary>Once per evaluated frame while the clip is current; <paramref name="binding"/> is the track's bound object.</summary>
        public virtual void ProcessFrame(in PlayableFrame frame, StageObject? binding) { }

        /// <summary>A copy of this behaviour, for clips that stamp playables from a template: a shallow copy by default.</summary>
        public virtual PlayableBehaviour Copy() => (PlayableBehaviour)MemberwiseClone();
    }

    /// <summary>A clip's asset: makes the behaviour that plays it.</summary>
    public abstract class PlayableAsset : Asset
    {
        protected PlayableAsset()
        {
        }

        protected PlayableAsset(string name) : base(name)
        {
        }

        /// <summary>Makes a fresh behaviour for one play of the timeline; <paramref name="owner"/> is the director's object.</summary>
        public abstract PlayableBehaviour CreateBehaviour(PlayableDirector director, SceneObject owner);
    }

    /// <summary>A clip asset holding a template behaviour; every play gets a copy of it.</summary>
    public class TemplatePlayableAsset<T> : PlayableAsset where T : PlayableBehaviour, new()
    {
        /// <summary>The settings every playable starts from; data fills its fields.</summary>
        public T Template = new();

        public override PlayableBehaviour CreateBehaviour(PlayableDirector director, SceneObject owner)
            => Template.Copy();
    }

    /// <summary>A clip asset that makes its behaviour with a factory given in code.</summary>
    public sealed class FactoryPlayableAsset : PlayableAsset
    {
        public FactoryPlayableAsset()
        {
        }

        public FactoryPlayableAsset(Func<PlayableDirector, SceneObject, PlayableBehaviour> factory) => Factory = factory;

        public Func<PlayableDirector, SceneObject, PlayableBehaviour>? Factory { get; set; }

        public override PlayableBehaviour CreateBehaviour(PlayableDirector director, SceneObject owner)
        {
            var factory = Factory ?? throw new InvalidOperationException($"Clip asset '{Name}' has no factory.");
            return factory(director, owner) ?? throw new InvalidOperationException($"The factory of clip asset '{Name}' made nothing.");
        }
    }
}
