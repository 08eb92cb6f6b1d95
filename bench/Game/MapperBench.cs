/*
 * Compares two ways of matching a keyed list to its existing views: the mapper and a hash-based
 * stand-alone version. Setup gives both one shared stack of ready views and renders the full list
 * once through each, so the benchmarks measure repeated renders and not the first fill. The
 * replaced-key runs switch between two model arrays, so each call has one key to drop and one to
 * add.
 */
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Ostrel.Arch.View;
using Ostrel.Async;
using Stage;
using Key = Ostrel.Arch.View.Key;

namespace Bench.Game
{
    /// <summary>
    /// A 200-item keyed list rendered again with the same keys, and with one key replaced, beside the same matching
    /// through a dictionary keyed by <see cref="Key"/>, to show what the mapper's linear search costs. Both bind every
    /// item view again, as a list render does.
    /// </summary>
    [MemoryDiagnoser]
    public class MapperBench
    {
        private const int N = 200;

        /// <summary>
        /// Shared by both matchers: a view is either on this stack or held by one of them, and
        /// dropped views come back for reuse.
        /// </summary>
        private readonly Stack<IView<IHasKey>> m_spares = new();
        private World m_world = null!;
        private KeyedViewMapper m_mapper = null!;
        private DictionaryMatch m_dictionary = null!;
        private IHasKey[] m_models = null!;
        private IHasKey[] m_replaced = null!;
        /// <summary>
        /// Turned before use, so the first replaced-key call renders m_replaced, which differs from
        /// the list Setup rendered.
        /// </summary>
        private bool m_flip;

        [GlobalSetup]
        public void Setup()
        {
            m_world = ReactiveBenchWorld.Open();
            m_models = new IHasKey[N];
            for (int i = 0; i < N; i++) m_models[i] = new ViewModel("item " + i);
            // The clone copies references, so both arrays share 199 model objects and differ only
            // at index 100.
            m_replaced = (IHasKey[])m_models.Clone();
            m_replaced[N / 2] = new ViewModel("replacement");
            // Each matcher keeps 200 of the 402 views after the first render, which leaves 2. The
            // dictionary version takes a view for a new key before it returns the old one, so it
            // needs at least one to spare.
            for (int i = 0; i < 2 * N + 2; i++) m_spares.Push(NewView());
            m_mapper = new KeyedViewMapper(_ => m_spares.Pop(), view => m_spares.Push(view));
            m_dictionary = new DictionaryMatch(m_spares);
            m_mapper.Render(m_models);
            m_dictionary.Render(m_models);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            ReactiveBenchWorld.Close(m_world);
        }

        [Benchmark(Description = "mapper: 200 items rendered again, same keys")]
        public void SameKeys() => m_mapper.Render(m_models);

        [Benchmark(Description = "mapper: 200 items rendered again, one key replaced")]
        public void OneKeyReplaced() => m_mapper.Render((m_flip = !m_flip) ? m_replaced : m_models);

        [Benchmark(Description = "dictionary by Key: 200 items rendered again, same keys")]
        public void DictionarySameKeys() => m_dictionary.Render(m_models);

        [Benchmark(Description = "dictionary by Key: 200 items rendered again, one key replaced")]
        public void DictionaryOneKeyReplaced() => m_dictionary.Render((m_flip = !m_flip) ? m_replaced : m_models);

        private static IView<IHasKey> NewView()
        {
            var obj = new SceneObject("item");
            obj.AddComponent<LayoutRect>();
            return obj.AddComponent<ItemView>();
        }

        private sealed class ItemView : KeyedUIView<ViewModel>
        {
            /// <summary>
            /// Counting is the whole render, which keeps the cost of drawing an item out of the
            /// comparison.
            /// </summary>
            public int renders;

            protected override void Render() => renders++;
        }

        /// <summary>The same double-buffered matching, through hash lookups in place of the linear search.</summary>
        private sealed class DictionaryMatch
        {
            private readonly Stack<IView<IHasKey>> m_spares;
            /// <summary>
            /// At most 200 entries go into either dictionary, so with room for 400 neither has to
            /// grow during a run.
            /// </summary>
            private Dictionary<Key, IView<IHasKey>> m_items = new(2 * N);
            private Dictionary<Key, IView<IHasKey>> m_next = new(2 * N);

            public DictionaryMatch(Stack<IView<IHasKey>> spares) => m_spares = spares;

            public void Render(IHasKey[] models)
            {
                foreach (var model in models)
                {
                    var key = model.key!;
                    // Taking the entry out as it is found means that whatever stays in m_items
                    // after the loop belongs to keys no longer in the list. Keys must be non-null
                    // and distinct within one call.
                    if (m_items.Remove(key, out var view))
                    {
                        view.model = model;
                    }
                    else
                    {
                        view = m_spares.Pop();
                        view.model = model;
                    }
                    m_next[key] = view;
                }
                // With one key replaced, 199 views have moved to m_next and one is left here; it
                // is reset and pushed, which brings the stack back to its earlier count.
                foreach (var left in m_items.Values)
                {
                    left.ResetModel();
                    m_spares.Push(left);
                }
                // Clearing before the swap hands the next call an empty m_next that keeps its
                // capacity.
                m_items.Clear();
                (m_items, m_next) = (m_next, m_items);
            }
        }
    }
}
