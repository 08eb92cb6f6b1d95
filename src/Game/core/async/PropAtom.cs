using System;
using System.Globalization;

namespace Ostrel.Async
{
    /// <summary>A value computed from other atoms; with a push, also writable through it.</summary>
    public class PropAtom<T> : AtomBase, IMutableAtom<T>
    {
        internal static readonly AtomPull<T> DefaultPull = static () => default!;

        private readonly AtomPull<T> m_pull;
        private readonly AtomPush<T>? m_push;
        private bool m_hasCache;
        private T m_cache = default!;

        public PropAtom(AtomPull<T>? pull, AtomPush<T>? push)
        {
            m_pull = pull ?? DefaultPull;
            m_push = push;
        }

        public T value
        {
            get => Get();
            set => Set(value);
        }

        public T Get()
        {
            Update(false);
            StackPush();
            return m_cache;
        }

        /// <summary>Pushes <paramref name="value"/> and takes it as the value until the next evaluation; the pull is not called.</summary>
        public void Set(T value)
        {
            if (m_push is null) throw new InvalidOperationException("Cannot push to readonly atom");
            if (m_hasCache && Utils.IsValueEquals(value, m_cache)) return;
            m_state = AtomState.Actual;
            m_push(value);
            m_hasCache = true;
            m_cache = value;
            ObsoleteListeners();
        }

        protected override void Evaluate()
        {
            m_state = AtomState.Actual;
            var result = m_pull();
            if (m_hasCache && Utils.IsValueEquals(result, m_cache)) return;
            m_hasCache = true;
            m_cache = result;
            ObsoleteListeners();
        }

        public override void Unlink()
        {
            base.Unlink();
            m_hasCache = false;
            m_cache = default!;
        }

        public override string ToString() => AtomText.Of("PropAtom", m_hasCache, m_cache, nullText: "");
    }

    internal static class AtomText
    {
        public static string Of<T>(string kind, bool hasCache, T cache, string nullText)
        {
            if (!hasCache) return "[" + kind + ": [undefined]]";
            object? shown = cache is null ? nullText : cache;
            return string.Format(CultureInfo.InvariantCulture, "[{0}: {1}]", kind, shown);
        }
    }
}
