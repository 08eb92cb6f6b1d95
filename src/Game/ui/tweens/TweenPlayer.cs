using System;
using Stage;

namespace Ostrel.Tweens
{
    /// <summary>
    /// Plays a tween asset over the objects listed in its entries. The tween is built at the first play and replayed
    /// from its start by every later one, so it animates the objects of that first play.
    /// </summary>
    public class TweenPlayer : Script, ITweenAssetInjector
    {
        /// <summary>One object the asset can ask for: its injection name and the full name of its type.</summary>
        [Serializable]
        public sealed class Entry
        {
            public string name = string.Empty;
            public string type = string.Empty;
            public StageObject? obj;
        }

        [Serialize] private bool m_playOnEnable = false;
        [Serialize] private TweenAsset? m_asset = null;
        [Serialize] private Entry[] m_entries = Array.Empty<Entry>();
        [Serialize] private WiredEvent m_onCompleted = new();

        private TweenBase? m_baseTween;
        private TweenBase? m_currentTween;
        private TweenComplete? m_raiseCompleted;

        public WiredEvent onCompleted => m_onCompleted;

        protected override void OnEnabled()
        {
            if (m_playOnEnable) Play();
        }

        public void Play()
        {
            m_currentTween?.Cancel();
            m_baseTween ??= m_asset is not null ? m_asset.CreateTween(this) : Tween.idle();
            var sequence = Tween.sequence(m_baseTween);
            if (m_onCompleted is not null)
            {
                m_raiseCompleted ??= () => m_onCompleted?.Invoke();
                sequence.externComplete = m_raiseCompleted;
            }
            m_currentTween = sequence;
            SceneObject.StartTween(sequence, TweenStartMode.Immediate);
        }

        /// <summary>Cancels the current play; the completed event is not raised.</summary>
        public void Stop() => m_currentTween?.Cancel();

        /// <summary>
        /// The object of the first entry with this name whose type text is the full name of <typeparamref name="T"/>.
        /// An entry may hold the scene object itself; its component of that kind is given then.
        /// </summary>
        public virtual T GetInjection<T>(string name) where T : StageObject
        {
            foreach (var entry in m_entries)
                if (entry is not null && TweenInjection.TryMatch(name, entry.name, entry.type, entry.obj, out T found)) return found;
            throw TweenAsset.InjectionNotFound<T>(name);
        }
    }

    /// <summary>A second component kind that plays like <see cref="TweenPlayer"/>.</summary>
    public class UIAnimation : TweenPlayer
    {
    }

    /// <summary>
    /// Plays its asset over its own layout rectangle and alpha group each time its object is enabled, building a new
    /// tween every time so relative moves start from where the object stands now.
    /// </summary>
    public class UIShowAnimation : Script, ITweenAssetInjector
    {
        [Serialize] private LayoutRect? m_layoutRect = null;
        [Serialize] private FadeGroup? m_alphaGroup = null;
        [Serialize] private TweenAsset? m_asset = null;
#pragma warning disable CS0414 // kept for the design tools' ordering of show animations; nothing at run time reads it
        [HideInInspector] [Serialize] private int m_order = 0;
#pragma warning restore CS0414
        private TweenBase m_tween = Tween.idle();

        protected override void OnCreated()
        {
            m_layoutRect ??= SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();
            m_alphaGroup ??= SceneObject.GetComponent<FadeGroup>();
        }

        protected override void OnEnabled()
        {
            m_tween.Cancel();
            // Without an asset this fails with a null error, as a misconfigured show animation should.
            m_tween = m_asset!.CreateTween(this);
            SceneObject.StartTween(m_tween, TweenStartMode.Immediate);
        }

        /// <summary>The name is ignored: the kind alone picks the rectangle or the alpha group.</summary>
        public virtual T GetInjection<T>(string name) where T : StageObject
        {
            if (typeof(T) == typeof(LayoutRect) && m_layoutRect is not null) return (T)(object)m_layoutRect;
            if (typeof(T) == typeof(FadeGroup) && m_alphaGroup is not null) return (T)(object)m_alphaGroup;
            throw TweenAsset.InjectionNotFound<T>(name);
        }
    }

    /// <summary>How a player's entry answers an injection request.</summary>
    internal static class TweenInjection
    {
        /// <summary>
        /// Whether the entry (<paramref name="name"/>, <paramref name="type"/>, <paramref name="obj"/>) answers a request
        /// for <paramref name="wanted"/> of kind <typeparamref name="T"/>: same name, the type text equal to the full
        /// type name, and the object itself of that kind or a scene object holding such a component.
        /// </summary>
        public static bool TryMatch<T>(string wanted, string? name, string? type, StageObject? obj, out T found) where T : StageObject
        {
            found = null!;
            if (!string.Equals(name, wanted, StringComparison.Ordinal) || !string.Equals(type, typeof(T).FullName, StringComparison.Ordinal))
                return false;
            if (obj is T direct) found = direct;
            else if (obj is SceneObject holder && holder.GetComponent<T>() is { } component) found = component;
            return found is not null;
        }
    }
}
