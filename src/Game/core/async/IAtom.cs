namespace Ostrel.Async
{
    public delegate T AtomPull<T>();

    public delegate void AtomPush<T>(T value);

    public delegate T AtomPullWithRequest<T>(IAtomPullRequest<T> next);

    /// <summary>The read face of a reactive value: reading inside a watcher records a dependency.</summary>
    public interface IAtom<T>
    {
        T value { get; }

        T Get();

        bool deactivated { get; }

        void Update(bool force = false);

        void Unlink();
    }

    /// <summary>A reactive value that can be written.</summary>
    public interface IMutableAtom<T> : IAtom<T>
    {
        new T value { get; set; }

        void Set(T value);
    }

    /// <summary>What a request-driven atom's function is asked: a written value, if any, and the value held before.</summary>
    public interface IAtomPullRequest<T>
    {
        bool hasValue { get; }

        T value { get; }

        bool hasCache { get; }

        T cache { get; }
    }

    public static class AtomPullRequestExtensions
    {
        public static T GetValueOrDefault<T>(this IAtomPullRequest<T> request, T defaultValue)
            => request.hasValue ? request.value : defaultValue;
    }
}
