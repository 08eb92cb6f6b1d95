using System;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>Matches item models by key: only non-null, equal keys are the same item.</summary>
    public abstract class KeyedViewMapperBase : ViewMapperBase<IView<IHasKey>, IHasKey>
    {
        protected override bool AreModelsEquals(ref IHasKey a, ref IHasKey b)
        {
            var left = a.key;
            if (left is null) return false;
            var right = b.key;
            return right is not null && left == right;
        }
    }

    /// <summary>A keyed mapper whose views come from, and go to, the caller's functions.</summary>
    public sealed class KeyedViewMapper : KeyedViewMapperBase
    {
        public delegate IView<IHasKey> ItemAdded(IHasKey model);

        public delegate void ItemRemoved(IView<IHasKey> view);

        private readonly ItemAdded m_onAdded;
        private readonly ItemRemoved m_onRemoved;

        public KeyedViewMapper(ItemAdded onAdded, ItemRemoved onRemoved)
        {
            m_onAdded = onAdded ?? throw new ArgumentNullException(nameof(onAdded));
            m_onRemoved = onRemoved ?? throw new ArgumentNullException(nameof(onRemoved));
        }

        protected override IView<IHasKey> OnAdded(IHasKey model) => m_onAdded(model);

        protected override void OnRemoved(IView<IHasKey> view) => m_onRemoved(view);
    }

    /// <summary>A keyed mapper whose item views are instances of their templates, taken from and given back to the pool.</summary>
    public sealed class PooledKeyedViewMapper : KeyedViewMapperBase
    {
        private readonly Func<IHasKey, IView<IHasKey>?> m_templateSelector;
        private readonly Func<Transform?> m_parentSelector;
        private readonly bool m_worldPositionStays;

        /// <summary>New item views go under <paramref name="parent"/>.</summary>
        public PooledKeyedViewMapper(Func<IHasKey, IView<IHasKey>?> templateSelector, Transform? parent, bool worldPositionStays)
            : this(templateSelector, () => parent, worldPositionStays)
        {
        }

        /// <summary>The parent of each new item view is asked of <paramref name="parentSelector"/>.</summary>
        public PooledKeyedViewMapper(Func<IHasKey, IView<IHasKey>?> templateSelector, Func<Transform?> parentSelector, bool worldPositionStays)
        {
            m_templateSelector = templateSelector ?? throw new ArgumentNullException(nameof(templateSelector));
            m_parentSelector = parentSelector ?? throw new ArgumentNullException(nameof(parentSelector));
            m_worldPositionStays = worldPositionStays;
        }

        protected override IView<IHasKey> OnAdded(IHasKey model)
            => PooledViewMapperUtils.Instantiate(model, m_templateSelector, m_parentSelector, m_worldPositionStays);

        protected override void OnRemoved(IView<IHasKey> view) => PooledViewMapperUtils.Destroy(view);
    }
}
