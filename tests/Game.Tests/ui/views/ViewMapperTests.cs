/*
 * Checks how keyed mappers match views to item keys from one render to the next, and what happens
 * to views that are dropped, fail or are destroyed. In the tests built on the list owner, Show
 * writes the items to an atom, the collection model reads them, and a frame makes the owner render
 * them through its pooled mapper; Views then reads the result back. Other tests drive a
 * KeyedViewMapper directly with their own delegates for making and removing views. Show must run
 * before Mapper or Views is used, because the mapper is created when the model is set. Views write
 * to the static KeyedItemView.Events, which tests clear midway to look at one render alone.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Pools;
using Stage;
using Xunit;
using Key = Ostrel.Arch.View.Key;

namespace Game.Tests.Ui.Views
{
    public class ViewMapperTests : ViewContentTest
    {
        /// <summary>
        /// The collection model's delegate reads this atom, so assigning a new array is enough to
        /// have the list rendered on the next frame.
        /// </summary>
        private readonly IMutableAtom<IHasKey[]> m_items = Atom.Value(Array.Empty<IHasKey>());
        private readonly ListOwnerView m_owner;

        public ViewMapperTests()
        {
            // Both model types share one template, and with it one pool.
            RegisterItemTemplates((typeof(ItemModel), "views/KeyedItem"), (typeof(VisibleItem), "views/KeyedItem"));
            var obj = new SceneObject("list");
            obj.AddComponent<LayoutRect>();
            m_owner = obj.AddComponent<ListOwnerView>();
        }

        /// <summary>
        /// Pools are looked up by this object, so it must be the same loaded template that the
        /// mapper instantiates from.
        /// </summary>
        private static SceneObject Template => Resources.Load<SceneObject>("views/KeyedItem")!;

        private PooledKeyedViewMapper Mapper => m_owner.Mapper!;

        /// <summary>
        /// Binds the owner on the first call only; later calls just replace the array, so the same
        /// mapper compares the new keys with the views it holds. The frame at the end runs the
        /// render.
        /// </summary>
        private void Show(params IHasKey[] items)
        {
            if (!m_owner.hasModel) m_owner.model = new CollectionViewModel(() => m_items.value);
            m_items.value = items;
            Frame();
        }

        /// <summary>
        /// A new array on every read, so a copy kept in a local still holds the old order after the
        /// next render.
        /// </summary>
        private IView<IHasKey>[] Views => Mapper.ToArray();

        private static ItemModel[] Models(IEnumerable<IView<IHasKey>> views) => views.Select(v => (ItemModel)v.model!).ToArray();

        [Fact]
        public void ReorderedKeysKeepTheirViewsInTheNewOrder()
        {
            ItemModel a = new("A"), b = new("B");
            Show(a, b);
            var before = Views;
            KeyedItemView.Events.Clear();

            // New model objects with the old keys: ItemModel doesn't override Equals, so only the
            // key can match them. Views [vA, vB] must become [vB, vA], with no show or hide.
            Show(new ItemModel("B"), new ItemModel("A"));
            Assert.Equal(new[] { before[1], before[0] }, Views);
            Assert.DoesNotContain(KeyedItemView.Events, e => e.StartsWith("show", StringComparison.Ordinal) || e.StartsWith("hide", StringComparison.Ordinal));
            Assert.Equal(new[] { "B", "A" }, Models(Views).Select(m => m.Name));
            Assert.Equal(2, Mapper.Count);
            Assert.Same(before[1], Mapper.GetViewAt(0));
        }

        [Fact]
        public void AVanishedKeyIsHiddenThenRecycled()
        {
            Show(new ItemModel("A"), new ItemModel("B"));
            // Kept here because the mapper no longer lists this view once its key is gone.
            var b = Views[1];
            var pool = SceneObjectPool.GetPool(Template);
            KeyedItemView.Events.Clear();

            m_items.value = new IHasKey[] { new ItemModel("A") };
            Frame();
            Assert.Equal(1, Mapper.Count);
            // Hiding and the model reset belong to the render that drops the key; the pool is
            // checked one frame later.
            Assert.False(b.sceneObject.ActiveSelf);
            Assert.Equal(new[] { "hide KeyedItem(Clone)" }, KeyedItemView.Events.Where(e => e.StartsWith("hide", StringComparison.Ordinal)));
            Assert.False(b.hasModelOf());
            Frame();
            Assert.Equal(1, pool.count);
            Assert.Same(pool.root, b.sceneObject.Transform.Parent);
            // A spare in the pool carries the ID 0.
            Assert.Equal(0, b.sceneObject.GetComponent<PoolID>()!.templateInstanceID);

            // The spare is taken again for the next new key, shown before its bind.
            KeyedItemView.Events.Clear();
            Show(new ItemModel("A"), new ItemModel("C"));
            Assert.Same(b, Views[1]);
            Assert.Equal(0, pool.count);
            // The filter leaves out renders and the rebinding of A to its new model. The single
            // show left also proves that A, which kept its view, wasn't shown again.
            Assert.Equal(new[] { "show KeyedItem(Clone)", "set C" }, KeyedItemView.Events.Where(e => !e.StartsWith("render", StringComparison.Ordinal) && !e.EndsWith(" A", StringComparison.Ordinal)));
            Assert.Same(m_owner.layoutRect, b.sceneObject.Transform.Parent);
            Assert.True(b.sceneObject.ActiveSelf);
        }

        [Fact]
        public void EqualKeysInOneRenderGiveTheSecondANewViewAndNullKeysAreNeverReused()
        {
            Show(new ItemModel("A"));
            var a = Views[0];
            // Both items have the key A. The first claims the existing view, and the second finds
            // it taken and gets another.
            Show(new ItemModel("A1", "A"), new ItemModel("A2", "A"));
            Assert.Same(a, Views[0]);
            Assert.NotSame(a, Views[1]);

            ItemModel n1 = new("n1", null), n2 = new("n2", null);
            Show(n1, n2);
            var unkeyed = Views;
            Frame();
            // Even the same two model objects get other views, since a null key matches nothing,
            // not even itself.
            Show(n1, n2);
            Assert.Empty(Views.Intersect(unkeyed));
            // The old unkeyed views were recycled and come back from the pool as fresh items.
            Show(n1, n2);
            Assert.Equal(2, Mapper.Count);
        }

        [Fact]
        public void RenderItemsSetsTheAbsoluteChildIndexAndRestoresIt()
        {
            var seen = new List<int>();
            var views = new Dictionary<string, KeyedItemView>();
            // The removal delegate can be empty because this mapper renders once and drops
            // nothing.
            var mapper = new KeyedViewMapper(m => MakeView(m, views), v => { });
            var models = Enumerable.Range(0, 6).Select(i => (IHasKey)new ItemModel("m" + i)).ToArray();
            // 9 lies outside the rendered range, so a lost restore can't pass unnoticed.
            ViewContext.ChildIndex = 9;
            // Start 2 and count 3 take m2, m3 and m4. The index seen is the place in the whole
            // array, so m4 renders at 4, not at 2.
            mapper.Render(models, 2, 3, (view, model) => seen.Add(ViewContext.ChildIndex));
            Assert.Equal(new[] { 2, 3, 4 }, seen);
            Assert.Equal(9, ViewContext.ChildIndex);
            Assert.Contains("render m4 at 4", KeyedItemView.Events);
            Assert.Equal(new[] { "m2", "m3", "m4" }, Models(mapper).Select(m => m.Name));
        }

        [Fact]
        public void MisusedRendersFailWithTheirTexts()
        {
            var mapper = new KeyedViewMapper(m => MakeView(m, new Dictionary<string, KeyedItemView>()), v => { });
            Assert.Equal("Must not call EndRender() without BeginRender()", Assert.Throws<InvalidOperationException>(mapper.EndRender).Message);
            Assert.Equal("Must call BeginRender() before RenderArray()",
                Assert.Throws<InvalidOperationException>(() => mapper.RenderItems(Array.Empty<IHasKey>(), 0, 0)).Message);
            Assert.Equal("Must call BeginRender() before RenderItem()",
                Assert.Throws<InvalidOperationException>(() => mapper.RenderItem(new ItemModel("x"))).Message);
            mapper.BeginRender();
            // The refused nested call leaves the open render intact: the item and the EndRender
            // below still work.
            Assert.Equal("Must not call Render() inside other Render()", Assert.Throws<InvalidOperationException>(mapper.BeginRender).Message);
            Assert.Equal("models", Assert.Throws<ArgumentNullException>(() => mapper.RenderItems(null!, 0, 0)).ParamName);
            mapper.RenderItem(new ItemModel("x"));
            mapper.EndRender();
            Assert.Null(UIView.currentElement);
            // One item was rendered, so Count is 1 and index 1 is the first one out of range.
            Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => mapper.GetViewAt(mapper.Count)).ParamName);
            Assert.Throws<NotSupportedException>(() => ((System.Collections.IEnumerable)mapper).GetEnumerator().Reset());
            // With both delegates null, onAdded is reported, so it is checked first.
            Assert.Equal("onAdded", Assert.Throws<ArgumentNullException>(() => new KeyedViewMapper(null!, null!)).ParamName);
            Assert.Equal("onRemoved", Assert.Throws<ArgumentNullException>(() => new KeyedViewMapper(m => null!, null!)).ParamName);
        }

        [Fact]
        public void AThrowingItemEndsTheRenderKeepingWhatWasRendered()
        {
            Show(new ItemModel("A"), new ItemModel("B"), new ItemModel("C"));
            var before = Views;
            ((KeyedItemView)before[1]).OnRender = () => throw new InvalidOperationException("item failed");

            var removed = new List<string>();
            m_items.value = new IHasKey[] { new ItemModel("A"), new ItemModel("B"), new ItemModel("D") };
            // The exception is logged during the frame and doesn't reach the test.
            Frame();
            Assert.Contains(Log.Entries, e => e.Exception is InvalidOperationException { Message: "item failed" });
            // A and the failing B stay the mapper's; C, not reached, was removed; D was never made.
            Assert.Equal(new[] { before[0], before[1] }, Views);
            Assert.False(before[2].sceneObject.ActiveSelf);
            // These statics must be reset even when an item throws, or the next render would start
            // with a stale parent and index.
            Assert.Null(UIView.currentElement);
            Assert.Equal(0, ViewContext.ChildIndex);
        }

        [Fact]
        public void AThrowingRemovalIsLoggedAndTheOtherItemsStillGo()
        {
            var removed = new List<string>();
            var mapper = new KeyedViewMapper(m =>
            {
                var obj = new SceneObject(((ItemModel)m).Name);
                obj.AddComponent<LayoutRect>();
                return obj.AddComponent<KeyedItemView>();
            }, v =>
            {
                // Recorded before the throw, so A is in the list as well.
                removed.Add(v.sceneObject.Name);
                if (v.sceneObject.Name == "A") throw new InvalidOperationException("removal failed");
            });
            mapper.Render(new IHasKey[] { new ItemModel("A"), new ItemModel("B"), new ItemModel("C") });
            var first = mapper.ToArray();

            // No key is left, so the three views are removed in their old order, and the failure
            // on A must not stop B and C.
            mapper.Render(Array.Empty<IHasKey>());
            Assert.Equal(new[] { "A", "B", "C" }, removed);
            Assert.Contains(Log.Entries, e => e.Exception is InvalidOperationException { Message: "removal failed" });
            Assert.Equal(0, mapper.Count);

            // A removed view is never handed out again.
            mapper.Render(new IHasKey[] { new ItemModel("A") });
            // The removal delegate neither destroys nor pools the objects, so the old view of A
            // still exists; the mapper must make a new one all the same.
            Assert.DoesNotContain(mapper.GetViewAt(0), first);
        }

        [Fact]
        public void ResettingTheOwnerRemovesEveryItem()
        {
            Show(new ItemModel("A"), new ItemModel("B"));
            var views = Views;
            // Takes effect within the call: the mapper is empty and the views are hidden and
            // unbound before any frame runs. Only their return to the pool is checked a frame
            // later.
            m_owner.ResetModel();
            Assert.Equal(0, Mapper.Count);
            Assert.All(views, v => Assert.False(v.sceneObject.ActiveSelf));
            Assert.All(views, v => Assert.Null(v.model));
            Frame();
            Assert.Equal(2, SceneObjectPool.GetPool(Template).count);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void DestroyingTheOwnerDestroysItsItemsWithIt(bool immediate)
        {
            Show(new ItemModel("A"), new ItemModel("B"));
            var views = Views;
            if (immediate) StageObject.DestroyImmediate(m_owner.SceneObject);
            else StageObject.Destroy(m_owner.SceneObject);
            // Two frames leave time for the deferred destroy and for a return to the pool, which
            // the tests above see one frame after a removal. The items must die with their parent
            // and not end up as spares.
            Frame();
            Frame();
            Assert.All(views, v => Assert.True(v.sceneObject.IsDestroyed));
            Assert.Equal(0, SceneObjectPool.GetPool(Template).count);
        }

        [Fact]
        public void TemplatesThatCannotServeAreErrorsNamingWhatIsMissing()
        {
            // The selector finds no template, so the message has to name the model type.
            var noTemplate = Assert.Throws<InvalidOperationException>(() =>
                PooledViewMapperUtils.Instantiate(new ItemModel("x"), _ => null, () => null, false));
            Assert.Contains("ItemModel", noTemplate.Message, StringComparison.Ordinal);

            // A selector handing a view whose object's instances carry no keyed view: the instance goes back.
            var bare = new SceneObject("bare");
            var fake = new FakeTemplateView(bare);
            var error = Assert.Throws<InvalidOperationException>(() =>
                PooledViewMapperUtils.Instantiate(new ItemModel("x"), _ => fake, () => null, false));
            Assert.Contains("'bare'", error.Message, StringComparison.Ordinal);
            Assert.Contains("IView<IHasKey>", error.Message, StringComparison.Ordinal);
            // The instance is created before its missing view is noticed, and must be given back
            // rather than left in the scene.
            Assert.Equal(1, SceneObjectPool.GetPool(bare).count);
        }

        [Fact]
        public void CollectionModelsGiveTheVeryArrayOrTheVisibleItems()
        {
            var plain = new IHasKey[] { new ItemModel("a"), new ItemModel("b") };
            // With no IHasVisibility item there is nothing to filter, so the caller gets the
            // source array itself, not a copy.
            Assert.Same(plain, new CollectionViewModel(() => plain).items);

            // An item without IHasVisibility counts as visible: "a" and "shown" stay, "hidden" is
            // dropped, and the order is kept.
            var mixed = new IHasKey[] { new ItemModel("a"), new VisibleItem("hidden", false), new VisibleItem("shown", true) };
            var visible = new CollectionViewModel(() => mixed).items;
            Assert.Equal(new[] { "a", "shown" }, visible.Select(i => ((ItemModel)i).Name));

            var capped = new CollectionViewModelWithScrollCount(() => plain, Atom.Value(1));
            // The count comes from the atom, not from the array, which holds two items.
            Assert.Equal(1, capped.scrollableItemsCount);
            Assert.Null(capped.resolver);
        }

        /// <summary>
        /// Builds a view without template or pool and names its object after the model, which is
        /// also its key in the dictionary.
        /// </summary>
        private static KeyedItemView MakeView(IHasKey model, Dictionary<string, KeyedItemView> views)
        {
            var obj = new SceneObject(((ItemModel)model).Name);
            obj.AddComponent<LayoutRect>();
            var view = obj.AddComponent<KeyedItemView>();
            views[obj.Name] = view;
            return view;
        }

        /// <summary>A keyed view face over an object that has no view component at all.</summary>
        private sealed class FakeTemplateView : IView<IHasKey>
        {
            public FakeTemplateView(SceneObject obj) => sceneObject = obj;

            public SceneObject sceneObject { get; }

            /// <summary>
            /// Instantiate has to manage with sceneObject alone: reading this would throw
            /// NotSupportedException and fail the test's check for the exact exception type.
            /// </summary>
            public LayoutRect layoutRect => throw new NotSupportedException();

            public IHasKey? model { get; set; }

            public Mem<IHasKey> source { set { } }

            public System.Numerics.Vector2 CalcSize(IHasKey model) => default;

            public void ResetModel() { }

            public Future Show() => Future.Value();

            public Future Hide() => Future.Value();

            public void SetModel(IHasKey? model) { }
        }
    }

    internal static class ViewTestExtensions
    {
        /// <summary>
        /// Asks through the interface whether a view is bound; a view whose model was reset gives
        /// false.
        /// </summary>
        public static bool hasModelOf(this IView<IHasKey> view) => view.model is not null;
    }
}
