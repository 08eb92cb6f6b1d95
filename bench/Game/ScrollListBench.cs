using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Arch.View;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// A 1,000-item vertical list scrolled by one unit per frame (the rendered range unchanged) and by one item per frame
    /// (one item in, one out), a whole frame each, beside a plain loop over the item lengths as the floor of the
    /// viewport computation.
    /// </summary>
    [MemoryDiagnoser]
    public class ScrollListBench
    {
        private const int N = 1000;
        private const float ItemLength = 100;
        private const float Viewport = 800;
        private const string ItemTemplate = "bench/ScrollItem";

        private World m_world = null!;
        private LayoutRect m_content = null!;
        private readonly float[] m_lengths = new float[N];
        private float m_position;
        private float m_direction = 1;

        [GlobalSetup]
        public void Setup()
        {
            m_world = ReactiveBenchWorld.Open();
            Resources.RegisterTemplate(ItemTemplate, () =>
            {
                var root = Resources.CreateTemplate("ScrollItem");
                root.AddComponent<LayoutRect>().SizeDelta = new Vector2(300, ItemLength);
                root.AddComponent<ItemView>();
                return root;
            });

            var obj = new SceneObject("list");
            obj.SetActive(false);
            obj.AddComponent<LayoutRect>().SizeDelta = new Vector2(300, Viewport);
            var contentObj = new SceneObject("content");
            var content = contentObj.AddComponent<LayoutRect>();
            content.Transform.SetParent(obj.Transform, false);
            content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            var scroll = obj.AddComponent<ScrollView>();
            scroll.Content = content;
            scroll.Horizontal = false;
            scroll.MovementType = ScrollMovement.Unrestricted;
            var list = obj.AddComponent<ScrollListView>();
            obj.SetActive(true);
            m_content = content;

            var items = new IHasKey[N];
            for (int i = 0; i < N; i++)
            {
                items[i] = new ViewModel("item " + i);
                m_lengths[i] = ItemLength;
            }
            list.model = new CollectionViewModel(() => items, new FixedResolver(ItemTemplate));
            for (int i = 0; i < 10; i++) m_world.Step(1 / 60f);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            Resources.UnregisterTemplate(ItemTemplate);
            ReactiveBenchWorld.Close(m_world);
        }

        [Benchmark(Description = "1,000-item list: a frame scrolled by one unit (range unchanged)")]
        public void ScrollOneUnit() => ScrollAndStep(1);

        [Benchmark(Description = "1,000-item list: a frame scrolled by one item (one in, one out)")]
        public void ScrollOneItem() => ScrollAndStep(ItemLength);

        [Benchmark(Description = "floor: a plain loop over the 1,000 item lengths")]
        public int PlainLoop()
        {
            float c = 0, position = m_position, end = m_position + Viewport;
            int hidden = 0, reached = 0;
            var lengths = m_lengths;
            for (int i = 0; i < lengths.Length; i++)
            {
                float next = c + lengths[i];
                if (position > next) hidden++;
                if (c < end) reached++;
                c = next;
            }
            return reached - hidden;
        }

        private void ScrollAndStep(float by)
        {
            float limit = N * ItemLength - Viewport;
            if (m_position + by * m_direction > limit || m_position + by * m_direction < 0) m_direction = -m_direction;
            m_position += by * m_direction;
            m_content.AnchoredPosition = new Vector2(0, m_position);
            m_world.Step(1 / 60f);
        }

        private sealed class ItemView : KeyedUIView<ViewModel>
        {
            public int renders;

            protected override void Render() => renders++;
        }

        private sealed class FixedResolver : IViewResolver
        {
            private readonly string m_name;

            public FixedResolver(string name) => m_name = name;

            public string? Resolve(IHasKey viewModel) => m_name;
        }
    }
}
