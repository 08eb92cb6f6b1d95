using System;
using Ostrel.Tweens;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// A wiring node that plays a tween asset over the objects of its entries, once or looping; the tween is built at
    /// the first play and replayed from its start after that. Without an asset it plays an idle tween.
    /// </summary>
    public class TweenPlayerNode : WiringNode, ITweenAssetInjector
    {
        /// <summary>One object the asset can ask for: its injection name and the full name of its type.</summary>
        [Serializable]
        public sealed class Entry
        {
            public string name = string.Empty;
            public string type = string.Empty;
            public StageObject? obj;
        }

        public bool playOnEnable;
        public bool looping;
        public TweenAsset? asset;
        public Entry[] entries = Array.Empty<Entry>();
        public WiredEvent onCompleted = new();

        private TweenBase? m_baseTween;
        private TweenBase? m_currentTween;
        private bool m_autoLoop;
        private TweenComplete? m_completed;
        private int m_startFrame = -1;
        private bool m_restartPending;

        /// <summary>The sequence playing now (a new one for every play).</summary>
        internal TweenBase? currentTween => m_currentTween;

        protected override void OnNodeEnabled()
        {
            base.OnNodeEnabled();
            if (playOnEnable) Play();
        }

        /// <summary>Starts the tween over at once; nothing while the node is disabled.</summary>
        public void Play()
        {
            if (!IsActiveAndEnabled) return;
            m_currentTween?.Cancel();
            m_autoLoop = looping;
            m_restartPending = false;
            m_baseTween ??= asset is not null ? asset.CreateTween(this) : Tween.idle();
            var sequence = Tween.sequence(m_baseTween);
            sequence.externComplete = m_completed ??= Completed;
            m_currentTween = sequence;
            m_startFrame = Clock.FrameCount;
            Ostrel.Tweens.SceneObjectExtensions.StartTween(SceneObject, sequence, TweenStartMode.Immediate);
        }

        /// <summary>Stops the loop and the tween where it stands; the completed event is not raised.</summary>
        public void Cancel()
        {
            if (!IsActiveAndEnabled) return;
            m_autoLoop = false;
            m_restartPending = false;
            m_currentTween?.Cancel();
        }

        /// <summary>Stops the loop and jumps the tween to its end, which raises the completed event once.</summary>
        public void Complete()
        {
            if (!IsActiveAndEnabled) return;
            m_autoLoop = false;
            if (m_restartPending)
            {
                // The tween already ended and only its restart was waiting: this is the completion.
                m_restartPending = false;
                onCompleted.Invoke();
                return;
            }
            m_currentTween?.Complete();
        }

        public virtual T GetInjection<T>(string name) where T : StageObject
        {
            foreach (var entry in entries)
                if (entry is not null && TweenInjection.TryMatch(name, entry.name, entry.type, entry.obj, out T found)) return found;
            throw TweenAsset.InjectionNotFound<T>(name);
        }

        protected override void OnUpdate()
        {
            if (!m_restartPending) return;
            m_restartPending = false;
            if (m_autoLoop) Play();
        }

        private void Completed()
        {
            if (!m_autoLoop)
            {
                onCompleted.Invoke();
                return;
            }
            // A tween that ends in the frame it began (no asset, or an instant one) would restart inside the
            // performer's walk for ever: such a loop restarts at the node's next update instead.
            if (Clock.FrameCount == m_startFrame) m_restartPending = true;
            else Play();
        }
    }
}
