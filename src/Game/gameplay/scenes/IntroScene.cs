using System;
using System.Collections;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The intro cut-scene before a level: loads the scene "Intro", lets the timeline of its object "TIMELINE" play and,
    /// half a second before that timeline ends (never sooner than 0.2 s after loading), opens the level behind the
    /// post-intro loader. No header item shows.
    /// </summary>
    public sealed class IntroScene : AppSceneBase
    {
        public const string SceneName = "Intro";
        public const string TimelineObjectName = "TIMELINE";

        private const float HandOverDelay = 0.2f;
        private const double HandOverBeforeEnd = 0.5;
        private const float LoadEndDelay = 0.1f;

        private readonly SingleGameBundle m_bundle;
        private SceneLoadRoutine? m_load;
        private PlayableDirector? m_director;

        public IntroScene(SingleGameBundle bundle)
        {
            m_bundle = bundle ?? throw new ArgumentNullException(nameof(bundle));
            SetHeader(HeaderState.Hidden);
        }

        /// <summary>The engine scene the intro plays; tests play others.</summary>
        internal string sceneName { get; set; } = SceneName;

        /// <summary>
        /// Loads the intro; the future succeeds once its scene has loaded and the hand-over is scheduled, and fails with
        /// the error that stopped it (a missing scene, a scene without "TIMELINE" or without its director).
        /// </summary>
        public Future Load(ProgressHandler progress)
        {
            ArgumentNullException.ThrowIfNull(progress);
            return Future.Run(() =>
            {
                m_load = SceneLoadRoutine.Start(LoadInternal(progress));
                return m_load.future;
            });
        }

        private IEnumerator LoadInternal(ProgressHandler progress)
        {
            yield return SceneLoadRoutine.LoadScene(Scenes.LoadAsync(sceneName), progress);
            var timeline = World.Current.FindObject(TimelineObjectName)
                ?? throw new InvalidOperationException("Cant find TIMELINE object in scene. Please, add it");
            m_director = timeline.GetComponent<PlayableDirector>()
                ?? throw new InvalidOperationException("TIMELINE object has no PlayableDirector. Please, add it");

            Future.Value()
                .Then(() => Future.Delayed(HandOverDelay))
                .Then(() => Future.DoWhile(TimelineRuns))
                .Then(HandOver);
            yield return new WaitSeconds(LoadEndDelay);
        }

        // A director that stopped (or never played) has no end to wait for: the level opens at once.
        private bool TimelineRuns()
            => !dropped && m_director && m_director!.IsPlaying && m_director.Time < m_director.Duration - HandOverBeforeEnd;

        private Future HandOver() => dropped ? Future.Value() : router.OpenPlayground(m_bundle, Defines.UI.LoaderPostIntro);

        /// <summary>A load still running ends, and nothing is handed over once the intro has gone.</summary>
        protected override void OnDrop()
        {
            base.OnDrop();
            m_load?.Stop(nameof(IntroScene) + " was dropped while it loaded");
        }
    }
}
