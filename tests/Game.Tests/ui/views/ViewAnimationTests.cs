/*
 * Steps frames by hand to check when views turn active or inactive during their show and hide
 * animations, and how the futures of those calls end. The list tests go through OpenList, which
 * binds a hidden list in a first-render scope and then shows it, so that its items appear one
 * after another. The popup tests instantiate a template directly and call Show and Hide on it. The
 * base constructor sets the content root and clears the static KeyedItemView.Events, so a test
 * starts with an empty event record.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Tweens;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Views
{
    public class ViewAnimationTests : ViewContentTest
    {
        /// <summary>
        /// Seconds in one frame, equal to the wait between neighbouring cascade items: after a
        /// single step, item 4 with its 0.2 s wait is still hidden.
        /// </summary>
        private const float Step = 0.05f;

        private readonly IMutableAtom<IHasKey[]> m_items = Atom.Value(Array.Empty<IHasKey>());

        /// <summary>
        /// Each call makes new models keyed by their names, so a repeated name matches the view
        /// already made for that key.
        /// </summary>
        private static IHasKey[] Items(params string[] names) => names.Select(n => (IHasKey)new ItemModel(n)).ToArray();

        /// <summary>A list bound inactive inside a first-render scope and then shown, as a scene opens its view.</summary>
        private ListOwnerView OpenList(string template, params string[] names)
        {
            RegisterItemTemplates((typeof(ItemModel), template));
            var obj = new SceneObject("list");
            obj.AddComponent<LayoutRect>();
            // Deactivated before the bind, so setting the model creates the mapper in DidModelSet
            // but renders nothing yet.
            obj.SetActive(false);
            var owner = obj.AddComponent<ListOwnerView>();
            m_items.value = Items(names);
            // The scope closes before Show, yet the items still cascade: the list has to carry the
            // first-render state from its bind to its later render.
            using (ViewContext.FirstRenderScope()) owner.model = new CollectionViewModel(() => m_items.value);
            Assert.Equal(0, owner.Mapper!.Count);
            owner.Show();
            return owner;
        }

        private static SceneObject[] Objects(ListOwnerView owner) => owner.Mapper!.Select(v => v.sceneObject).ToArray();

        [Fact]
        public void AFirstRenderCascadesTheItemsInOneIntervalApart()
        {
            var owner = OpenList("views/CascadeItem", "A", "B", "C", "D", "E");
            var objects = Objects(owner);
            Assert.Equal(5, objects.Length);
            Assert.All(objects, o => Assert.False(o.ActiveSelf));
            // Bound while hidden, each item renders once its appear tween shows it.
            Assert.DoesNotContain(KeyedItemView.Events, e => e.StartsWith("render", StringComparison.Ordinal));

            // Frames of 0.01 s: item k waits k x 0.05 s, give or take the frame that ends a delay.
            var shownAt = new int[5];
            // 40 frames make 0.4 s, twice the longest wait of 4 x 0.05 s.
            for (int frame = 1; frame <= 40; frame++)
            {
                Frame(0.01f);
                // Frames count from 1, so 0 can mark an item not seen active yet, and only the
                // first active frame is kept.
                for (int i = 0; i < 5; i++)
                    if (shownAt[i] == 0 && objects[i].ActiveSelf) shownAt[i] = frame;
            }
            Assert.True(shownAt[0] <= 2, "item 0 appears at once: frame " + shownAt[0]);
            // Item 3, for example, has to follow item 0 by 14 to 16 frames.
            for (int i = 1; i < 5; i++) Assert.InRange(shownAt[i] - shownAt[0], 5 * i - 1, 5 * i + 1);
            // The render runs from the tween, long after the list's loop has ended, and must still
            // see the item's own index.
            Assert.Contains("render E at 4", KeyedItemView.Events);

            // Later renders are not first renders: a new item appears at once.
            m_items.value = Items("A", "B", "C", "D", "E", "F");
            // With a cascade, F at index 5 would wait 0.25 s and still be inactive after this one
            // frame.
            Frame(Step);
            Assert.True(owner.Mapper!.GetViewAt(5).sceneObject.ActiveSelf);
        }

        [Fact]
        public void AnItemHiddenDuringItsDelayCompletesItsShowAndStaysHidden()
        {
            var owner = OpenList("views/CascadeItem", "A", "B", "C", "D", "E");
            var last = owner.Mapper!.GetViewAt(4);
            var driver = last.sceneObject.GetComponent<SequenceAnimationDriver>()!;
            Frame(Step);
            Assert.False(last.sceneObject.ActiveSelf);
            // The list's own show of item 4 is still waiting; one more, held here, takes its place (completing it).
            Future shown;
            using (ViewContext.FirstRenderScope())
            {
                // The driver takes its delay from this static index: 4 gives 0.2 s, while 0 would
                // show the item without a wait. It is put back afterwards so that later renders
                // don't inherit it.
                ViewContext.ChildIndex = 4;
                shown = driver.Show(last);
                ViewContext.ChildIndex = 0;
            }
            Frame(Step);
            Assert.False(last.sceneObject.ActiveSelf);
            Assert.Equal(FutureState.Running, shown.state);

            last.Hide();
            Assert.False(last.sceneObject.ActiveSelf);
            // The hidden item's pending show ends with a value on the next frame instead of
            // staying Running, so code awaiting it can go on.
            Frame(Step);
            Assert.Equal(FutureState.Value, shown.state);
            // Half a second outlasts the 0.2 s delay, so a tween left alive would have activated
            // the object by now.
            Frames(10, Step);
            Assert.False(last.sceneObject.ActiveSelf);
        }

        [Fact]
        public void ADriverDisabledWhileItsItemAppearsStillCompletesItsShow()
        {
            var owner = OpenList("views/CascadeItem", "A");
            var item = owner.Mapper!.GetViewAt(0);
            var driver = item.sceneObject.GetComponent<SequenceAnimationDriver>()!;
            Future? shown = null;
            // A fresh first-render show, so the test holds its future.
            using (ViewContext.FirstRenderScope()) shown = driver.Show(item);
            // A lone item has index 0 and so no delay; the driver is disabled as soon as the
            // object turns active.
            Assert.True(FramesUntil(() => item.sceneObject.ActiveSelf));
            driver.Enabled = false;
            Frame(Step);
            Assert.Equal(FutureState.Value, shown.state);
        }

        [Fact]
        public void AnEmptyFirstRenderAnimationIsANullErrorAndTheInstanceGoesBack()
        {
            var owner = OpenList("views/BareCascadeItem", "A");
            Assert.Contains(Log.Entries, e => e.Exception is NullReferenceException);
            Assert.Equal(0, owner.Mapper!.Count);
            var template = Resources.Load<SceneObject>("views/BareCascadeItem")!;
            // The failure is logged, not thrown out of Show, and the instance already made lies in
            // its template's pool, not in the mapper.
            Assert.Equal(1, Ostrel.Pools.SceneObjectPool.GetPool(template).count);
            Frame(Step);
        }

        private PopupView Popup(string template = "views/Popup")
            => StageObject.Instantiate(Resources.Load<SceneObject>(template)!).GetComponent<PopupView>()!;

        [Fact]
        public void AnAnimatedViewWithoutAShowAssetUsesItsDriver()
        {
            var view = Popup("views/DrivenPopup");
            var driver = view.GetComponent<RecordingDriver>()!;
            // The driver deactivates the object within the call, with no frame needed.
            view.Hide();
            Assert.False(view.SceneObject.ActiveSelf);
            view.Show();
            Assert.Equal((1, 1), (driver.Shows, driver.Hides));
            Assert.True(view.SceneObject.ActiveSelf);
        }

        [Fact]
        public void AHideRightAfterAShowCancelsItAndDeactivatesWhenItEnds()
        {
            var view = Popup();
            var receiver = view.GetComponent<ShownReceiver>()!;
            var show = view.Show();
            var hide = view.Hide();
            Frame(Step);
            Assert.Equal(FutureState.Value, show.state);
            // The hide is still running; the object is deactivated only at its end, within the
            // next 0.3 s.
            Assert.True(view.SceneObject.ActiveSelf);
            Frames(6, Step);
            Assert.False(view.SceneObject.ActiveSelf);
            Frame(Step);
            Assert.Equal(FutureState.Value, hide.state);
            Assert.Equal(new[] { true, false }, receiver.Calls);
        }

        [Fact]
        public void AShowBeforeAHideEndsKeepsTheObjectActive()
        {
            var view = Popup();
            var receiver = view.GetComponent<ShownReceiver>()!;
            var hide = view.Hide();
            // 0.1 s leaves the hide part way, so the show has to take over from a running
            // animation.
            Frames(2, Step);
            var show = view.Show();
            Frame(Step);
            Assert.Equal(FutureState.Value, hide.state);
            Frames(8, Step);
            Assert.True(view.SceneObject.ActiveSelf);
            Assert.Equal(FutureState.Value, show.state);
            Assert.Equal(1f, view.GetComponent<FadeGroup>()!.Alpha);

            // The event is raised on every call, whatever the state.
            view.Show();
            Assert.Equal(new[] { false, true, true }, receiver.Calls);
        }

        [Fact]
        public void InjectionsAreTheRectangleOrTheAlphaGroup()
        {
            var view = Popup();
            Assert.Same(view.layoutRect, view.GetInjection<LayoutRect>("main"));
            Assert.Same(view.layoutRect, view.GetInjection<Transform>("main"));
            Assert.Same(view.GetComponent<FadeGroup>(), view.GetInjection<FadeGroup>("main"));
            // Assert.Throws accepts the exact type only, so an exception derived from Exception
            // would fail here.
            Assert.Equal("Unexpected type TextLabel for title", Assert.Throws<Exception>(() => view.GetInjection<TextLabel>("title")).Message);

            var item = StageObject.Instantiate(Resources.Load<SceneObject>("views/CascadeItem")!).GetComponent<SequenceAnimationDriver>()!;
            Assert.Same(item.Transform, item.GetInjection<LayoutRect>("main"));
            Assert.Same(item.GetComponent<FadeGroup>(), item.GetInjection<FadeGroup>("main"));
            Assert.Throws<Exception>(() => item.GetInjection<Image>("main"));
        }
    }
}
