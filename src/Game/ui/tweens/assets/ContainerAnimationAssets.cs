/*
 * Turns serialized assets into runnable tweens: a delay, two containers and a forwarder to another
 * asset. CreateTween walks down the asset tree with one injector, which leaves can ask for the
 * objects they animate. RegisterInjections walks the same tree and collects those requests into
 * one list, so both walks must cover the same children, or an object could be requested without
 * being listed.
 */
using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Tweens.Assets
{
    /// <summary>Waits.</summary>
    [TweenMenuItem("Delay")]
    public sealed class DelayAnimationAsset : TweenAsset
    {
        [Serialize] private float m_delay = 0.2f;

        public override string Title => "Delay";

        /// <summary>
        /// The length is passed by value, so editing the asset later does not change a tween
        /// already built.
        /// </summary>
        public override TweenBase CreateTween(ITweenAssetInjector injector) => Tween.delay(m_delay);

        public override void RegisterInjections(List<TweenAssetInjection> injections)
        {
        }
    }

    /// <summary>Plays its children together.</summary>
    [TweenMenuItem("Parallel")]
    public sealed class ParallelAnimationAsset : TweenAsset
    {
        [Serialize] private TweenAsset[] m_parallel = Array.Empty<TweenAsset>();

        public TweenAsset[] parallel => m_parallel;

        public override string Title => "Parallel";

        public override TweenBase CreateTween(ITweenAssetInjector injector)
        {
            var tween = new TweenParallel();
            foreach (var child in m_parallel) tween.Add(child.CreateTween(injector));
            return tween;
        }

        public override void RegisterInjections(List<TweenAssetInjection> injections)
        {
            // Children append to the caller's list; two that want the same object add two entries,
            // as nothing here merges them.
            foreach (var child in m_parallel) child.RegisterInjections(injections);
        }
    }

    /// <summary>Plays its children one after another; the usual root of a designer's animation.</summary>
    [TweenMenuItem("Sequence")]
    [CreateAssetMenu(FileName = "UI Animation", MenuName = "UI Animation Asset")]
    public sealed class SequenceAnimationAsset : TweenAsset
    {
        [Serialize] private TweenAsset[] m_sequence = Array.Empty<TweenAsset>();

        public TweenAsset[] sequence => m_sequence;

        public override string Title => "Sequence";

        public override TweenBase CreateTween(ITweenAssetInjector injector)
        {
            var tween = new TweenSequence();
            // Array order becomes play order, and an empty array gives a sequence without
            // children.
            foreach (var child in m_sequence) tween.Add(child.CreateTween(injector));
            return tween;
        }

        public override void RegisterInjections(List<TweenAssetInjection> injections)
        {
            foreach (var child in m_sequence) child.RegisterInjections(injections);
        }
    }

    /// <summary>Plays another asset, so one animation can be shared by several.</summary>
    [TweenMenuItem("Play Custom")]
    public sealed class PlayCustomAnimationAsset : TweenAsset
    {
        [Serialize] private TweenAsset? m_asset = null;

        public override string Title => "Play";

        /// <summary>
        /// Needs an asset to be set, and the chain of references must not lead back here, or the
        /// calls would never end. The referenced asset's tween is returned as it is, with no
        /// wrapper.
        /// </summary>
        public override TweenBase CreateTween(ITweenAssetInjector injector) => m_asset!.CreateTween(injector);

        public override void RegisterInjections(List<TweenAssetInjection> injections) => m_asset!.RegisterInjections(injections);
    }
}
