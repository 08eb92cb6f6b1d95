using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Stage
{
    /// <summary>Settings of a new world.</summary>
    public sealed record WorldOptions
    {
        /// <summary>Seed of the world's random source; null seeds from the system's entropy.</summary>
        public ulong? Seed { get; init; }

        public float FixedDeltaTime { get; init; } = 0.02f;

        /// <summary>At most this many fixed steps run in one frame; the remainder is dropped.</summary>
        public int MaxFixedStepsPerFrame { get; init; } = 17;

        public string FirstSceneName { get; init; } = "Main";
    }

    /// <summary>
    /// The running engine: scenes, objects, scripts, clocks and the frame. There is one current world per process,
    /// reached through statics as engine code expects; it is created and torn down explicitly, so each test gets a fresh
    /// one. Everything here belongs to the main thread (the one that created the world) except <see cref="Post"/>.
    /// </summary>
    public sealed partial class World : IDisposable
    {
        private static World? s_current;

        private readonly ConcurrentQueue<Action> m_drain = new();

        private World(WorldOptions options)
        {
            Options = options;
            MainThreadId = Environment.CurrentManagedThreadId;
            Random = options.Seed is { } seed ? new RandomSource(seed) : RandomSource.FromEntropy();
            m_fixedDelta = options.FixedDeltaTime;
            KeptScene = new Scene("KeptAcrossScenes", this) { IsLoaded = true };
            ActiveScene = new Scene(options.FirstSceneName, this) { IsLoaded = true };
            Routines = new RoutineRunner(this);
        }

        /// <summary>The current world; an error when none has been created.</summary>
        public static World Current => s_current ?? throw new InvalidOperationException(
            "No Stage world is running; create one with World.Create().");

        public static World? CurrentOrNull => s_current;

        /// <summary>Creates a world and makes it current, tearing down the previous one.</summary>
        public static World Create(WorldOptions? options = null)
        {
            s_current?.Dispose();
            var world = new World(options ?? new WorldOptions());
            s_current = world;
            return world;
        }

        public WorldOptions Options { get; }

        public RandomSource Random { get; }

        internal int MainThreadId { get; }

        public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

        internal RoutineRunner Routines { get; }

        /// <summary>True once the world has been torn down; nothing runs in it any more.</summary>
        public bool IsTornDown { get; private set; }

        /// <summary>
        /// Raised on the main thread for every exception that escapes a callback, after it has been logged; the
        /// application's error policy binds here.
        /// </summary>
        public event Action<Exception>? UnhandledException;

        /// <summary>Raised once as the world is torn down, before its objects are abandoned (services close their connections).</summary>
        internal event Action? TearingDown;

        /// <summary>Hands an action to the main thread: it runs at the next frame's drain point. Safe from any thread.</summary>
        public void Post(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            m_drain.Enqueue(action);
        }

        /// <summary>Tears the world down without callbacks; every object in it reads as destroyed.</summary>
        public void Dispose()
        {
            if (IsTornDown) return;
            try
            {
                TearingDown?.Invoke();
            }
            catch (Exception e)
            {
                StageLog.Exception(e, this);
            }
            TearingDown = null;
            // Log entries written on other threads and not delivered yet still reach the sinks.
            StageLog.FlushPending();
            IsTornDown = true;
            foreach (var obj in m_objects) obj?.Abandon();
            m_objects.Clear();
            m_components.Clear();
            ClearScriptLists();
            while (m_drain.TryDequeue(out _))
            {
            }
            Interlocked.CompareExchange(ref s_current, null, this);
        }

        /// <summary>
        /// Reports an exception that escaped a callback: through the current world (logged, then
        /// <see cref="UnhandledException"/>) on its main thread, else only to the log.
        /// </summary>
        internal static void Report(Exception e, object? context)
        {
            var world = s_current;
            if (world is not null && !world.IsTornDown && world.IsMainThread) world.ReportException(e, context);
            else StageLog.Exception(e, context);
        }

        /// <summary>Logs an exception that escaped a callback and raises <see cref="UnhandledException"/>.</summary>
        internal void ReportException(Exception e, object? context)
        {
            StageLog.Exception(e, context);
            var handler = UnhandledException;
            if (handler is null) return;
            try
            {
                handler(e);
            }
            catch (Exception inner)
            {
                StageLog.Exception(inner, this);
            }
        }
    }
}
