using System.Globalization;

namespace Ostrel.Async
{
    /// <summary>
    /// The common part of the kinds that hold a computed value: the cache, the read, the keep-if-changed step and
    /// the drop of the cache on unlink. Only this module's kinds derive from it.
    /// </summary>
    public abstract class CachedAtom<T> : AtomBase
    {
        /// <summary>The function that stands in for an absent pull: every read yields the default.</summary>
        internal static readonly AtomPull<T> DefaultPull = static () => default!;

        private protected bool m_hasCache;
        private protected T m_cache = default!;

        private protected CachedAtom()
        {
        }

        public T Get()
        {
            UpdateForRead();
            StackPush();
            return m_cache;
        }

        /// <summary>Drops the cache too, so the next read computes again and its result counts as a change.</summary>
        public override void Unlink()
        {
            base.Unlink();
            m_hasCache = false;
            m_cache = default!;
        }

        /// <summary>True when <paramref name="value"/> is what the cache already holds; nothing needs telling.</summary>
        private protected bool IsCached(T value) => m_hasCache && Utils.IsValueEquals(value, m_cache);

        /// <summary>Keeps <paramref name="value"/> and tells the listeners.</summary>
        private protected void Keep(T value)
        {
            m_hasCache = true;
            m_cache = value;
            ObsoleteListeners();
        }

        /// <summary>The end of an evaluation: keeps a result that differs from the cache, else tells nobody.</summary>
        private protected void KeepIfChanged(T result)
        {
            if (IsCached(result)) return;
            Keep(result);
        }

        /// <summary>The text form "[kind: cache]", with "[undefined]" while nothing is cached.</summary>
        private protected string CacheText(string kind, string nullText)
        {
            if (!m_hasCache) return "[" + kind + ": [undefined]]";
            object? shown = m_cache is null ? nullText : m_cache;
            return string.Format(CultureInfo.InvariantCulture, "[{0}: {1}]", kind, shown);
        }
    }
}
