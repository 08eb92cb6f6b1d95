using System;

namespace Ostrel.Async
{
    /// <summary>Makes atoms, and the scopes and helpers around them.</summary>
    public static class Atom
    {
        /// <summary>A saved watcher: while the scope is open, reads are recorded to its atom (or to none).</summary>
        public readonly struct WatchScope : IDisposable
        {
            private readonly AtomBase? m_parent;

            internal WatchScope(AtomBase? atom)
            {
                m_parent = AtomBase.Stack;
                AtomBase.Stack = atom;
            }

            public void Dispose() => AtomBase.Stack = m_parent;
        }

        public static IAtom<T> Const<T>(T value) => new ConstAtom<T>(value);

        public static IMutableAtom<T> Value<T>(T value) => new ValueAtom<T>(value);

        /// <summary>A read-only computed value.</summary>
        public static IAtom<T> Func<T>(AtomPull<T> pull) => new PropAtom<T>(pull, null);

        /// <summary>A computed value written through <paramref name="push"/>.</summary>
        public static IMutableAtom<T> Mem<T>(AtomPull<T> pull, AtomPush<T> push) => new PropAtom<T>(pull, push);

        /// <summary>A request-driven value.</summary>
        public static IMutableAtom<T> New<T>(AtomPullWithRequest<T> pull) => new MethodAtom<T>(pull);

        /// <summary>A reaction that has not run yet; its owner updates it.</summary>
        public static ReactionAtom Reaction(Action callback) => new(callback);

        /// <summary>A reaction run once before it is returned.</summary>
        public static ReactionAtom RunReaction(Action callback)
        {
            var reaction = new ReactionAtom(callback);
            reaction.Update(false);
            return reaction;
        }

        public static IAtom<T> TimedPull<T>(AtomPull<T> pull, float interval) => new TimedPullAtom<T>(pull, interval);

        /// <summary>Runs <paramref name="getter"/> with the first atom actualised inside it forced to evaluate again.</summary>
        public static T ForceUpdate<T>(System.Func<T> getter)
        {
            AtomBase.NextForceUpdate = true;
            try
            {
                return getter();
            }
            finally
            {
                AtomBase.NextForceUpdate = false;
            }
        }

        public static T Of<T>(IAtom<T>? memAtom) => memAtom is null ? default! : memAtom.value;

        /// <summary>A memoised computed property: the first call makes the atom in <paramref name="memAtom"/>, every call reads it.</summary>
        public static T Of<T>(ref IAtom<T>? memAtom, AtomPull<T> pull)
        {
            memAtom ??= Func(pull);
            return memAtom.value;
        }

        /// <summary>A memoised request-driven property: the first call makes the atom in <paramref name="memAtom"/>, every call reads it.</summary>
        public static T Of<T>(ref IAtom<T>? memAtom, AtomPullWithRequest<T> pull)
        {
            memAtom ??= New(pull);
            return memAtom.value;
        }

        /// <summary>A scope in which reads record nothing.</summary>
        public static WatchScope NoWatch => new(null);

        /// <summary>A future that completes (at the next dispatcher pass) once <paramref name="cond"/> holds, or fails if it raises.</summary>
        public static Future When(System.Func<bool> cond)
        {
            var completer = new Completer();
            ReactionAtom? reaction = null;
            bool done = false;
            reaction = RunReaction(() =>
            {
                if (done) return;
                Exception? error = null;
                try
                {
                    if (!cond()) return;
                }
                catch (Exception e)
                {
                    error = e;
                }
                done = true;
                using (NoWatch)
                {
                    if (error is not null) completer.CompleteException(error);
                    else completer.Complete();
                    reaction?.Dispose();
                }
            });
            if (done) reaction.Dispose();
            return completer.future;
        }
    }
}
