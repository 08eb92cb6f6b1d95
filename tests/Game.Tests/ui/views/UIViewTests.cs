/*
 * Checks the life of a UIView: binding a model or a source, rendering, resetting, and showing or
 * hiding. RecordingView and RecModel write their hooks into a shared list, so the tests can
 * compare the exact order of calls. Assigning a model renders before the setter returns, whereas a
 * change of an atom read by the source or by the render takes effect at the next frame. Views
 * bound while another view renders become its children and are reset with it. ViewContext carries
 * the first-render flag and the child index through nested renders.
 */
using System;
using System.Collections.Generic;
using Ostrel.Arch.View;
using Ostrel.Async;
using Stage;
using Xunit;
using Key = Ostrel.Arch.View.Key;

namespace Game.Tests.Ui.Views
{
    public class UIViewTests : GameTest
    {
        /// <summary>
        /// Views from NewView and models from M write into this one list. Tests clear it after
        /// their setup, or give a view a list of its own, to keep other hooks out of the
        /// comparison.
        /// </summary>
        private readonly List<string> m_record = new();

        private RecordingView NewView(string name = "view", bool active = true)
        {
            var view = RecordingView.Make(name, active);
            view.Record = m_record;
            return view;
        }

        private RecModel M(string name) => new(name, m_record);

        /// <summary>
        /// The order of detach and reset depends on the cause: a change of model detaches the old
        /// one before the reset, while ResetModel resets first, then its children, and detaches
        /// last.
        /// </summary>
        public static TheoryData<string, string[]> HookOrders => new()
        {
            { "first", new[] { "set a", "attached a", "render a" } },
            { "changed", new[] { "detached a", "reset a", "set b", "attached b", "render b" } },
            { "equal", new[] { "render a" } },
            { "reset", new[] { "reset a", "reset c", "detached c", "detached a" } },
        };

        [Theory]
        [MemberData(nameof(HookOrders))]
        public void HooksRunInTheirOrder(string step, string[] expected)
        {
            var view = NewView();
            var first = M("a");
            if (step == "reset")
            {
                var child = NewView("child");
                // Binding the child inside the parent's render is what makes it a child, so that
                // resetting the parent reaches it too.
                view.OnRender = () => child.model = M("c");
                view.model = first;
                m_record.Clear();
                view.ResetModel();
                Assert.Equal(expected, m_record);
                return;
            }

            if (step != "first")
            {
                view.model = first;
                m_record.Clear();
            }
            // The "equal" step makes a second model with the same name, a different object that
            // counts as equal to the first.
            var next = step switch { "first" => first, "changed" => M("b"), _ => M("a") };
            view.model = next;
            Assert.Equal(expected, m_record);
            // For an equal model the view renders again but keeps the object it already had, so
            // callers can't rely on finding the instance they assigned last.
            Assert.Same(step == "equal" ? first : next, view.model);
        }

        [Fact]
        public void AModelWriteRendersBeforeTheSetterReturns()
        {
            var view = NewView();
            view.model = M("a");
            // No frame is stepped, so the render must have run inside the assignment.
            Assert.Equal("render a", m_record[^1]);
            Assert.True(view.hasModel);
        }

        [Fact]
        public void AnAtomGivingNullRendersNothingUntilItGivesAModel()
        {
            var view = NewView();
            var atom = Atom.Value<RecModel?>(null);
            // A null from the atom counts as no model, so the binding runs no hooks, yet the view
            // stays subscribed and takes the first real model later.
            view.source = new Mem<RecModel>(atom!);
            Assert.Empty(m_record);
            Assert.False(view.hasModel);

            atom.value = M("a");
            // The write alone does nothing; the view follows at the frame.
            Assert.Empty(m_record);
            Frame();
            Assert.Equal(new[] { "set a", "attached a", "render a" }, m_record);
        }

        [Fact]
        public void ANullModelResetsButSetModelNullKeepsTheModel()
        {
            var view = NewView();
            view.model = M("a");
            m_record.Clear();

            // SetModel ignores null, unlike the property setter below, which treats it as a reset.
            view.SetModel(null);
            Assert.Empty(m_record);
            Assert.Equal("a", view.model!.Name);

            view.model = null;
            Assert.Equal(new[] { "reset a", "detached a" }, m_record);
            Assert.False(view.hasModel);
            Assert.Null(view.model);
        }

        [Fact]
        public void SetModelOfAnotherTypeIsAnInvalidCast()
        {
            var view = NewView();
            // SetModel isn't typed to the view's model, so a wrong type is found only when it
            // runs, by the cast to RecModel.
            Assert.Throws<InvalidCastException>(() => view.SetModel(new ViewModel("x")));
        }

        [Fact]
        public void ResettingTwiceOrAViewThatNeverTookAModelRunsNoHooks()
        {
            var view = NewView();
            view.model = M("a");
            view.ResetModel();
            m_record.Clear();
            // The model was already released by the first reset, so there is nothing left to run
            // hooks for.
            view.ResetModel();
            Assert.Empty(m_record);

            var atom = Atom.Value<RecModel?>(null);
            var empty = NewView("empty");
            empty.source = new Mem<RecModel>(atom!);
            // No model was ever taken, so no hooks run, but the reset still has to cut the
            // subscription to the atom.
            empty.ResetModel();
            Assert.Empty(m_record);
            // Unbound: a later value of the atom reaches nobody.
            atom.value = M("late");
            Frame();
            Assert.Empty(m_record);
        }

        [Fact]
        public void AnAtomChangeRendersAgainAtThePassAndAResetStopsIt()
        {
            var view = NewView();
            var title = Atom.Value("one");
            var seen = new List<string>();
            // Reading the atom during the render is what subscribes the view to it; nothing else
            // connects the two.
            view.OnRender = () => seen.Add(title.value);
            view.model = M("a");
            title.value = "two";
            Frame();
            Assert.Equal(new[] { "one", "two" }, seen);

            // The reset ends the subscription, so "three" is never seen.
            view.ResetModel();
            title.value = "three";
            Frame();
            Assert.Equal(new[] { "one", "two" }, seen);
        }

        [Fact]
        public void ADestroyedViewLetsGoOfItsSource()
        {
            var view = NewView();
            var atom = Atom.Value<RecModel?>(M("a"));
            view.source = new Mem<RecModel>(atom!);
            StageObject.Destroy(view.SceneObject);
            Frame();
            // Only the last two entries matter, as the list also holds the hooks from binding the
            // source.
            Assert.Equal(new[] { "reset a", "detached a" }, m_record.GetRange(m_record.Count - 2, 2));
            m_record.Clear();

            // The atom outlives the view. A subscription left behind would run hooks on a
            // destroyed view here.
            atom.value = M("b");
            Frame();
            Assert.Empty(m_record);
        }

        [Fact]
        public void AnInactiveViewTakesItsModelAndRendersWhenEnabledAsAFirstRender()
        {
            var view = NewView(active: false);
            // The render is held back while the view is inactive, but the scope ends with this
            // statement. The view must therefore remember that its render is due as a first one.
            using (ViewContext.FirstRenderScope()) view.model = M("a");
            Assert.Equal(new[] { "set a", "attached a" }, m_record);

            var child = NewView("child");
            // A separate list keeps the child's hooks out of the entries checked for the parent.
            child.Record = new List<string>();
            view.OnRender = () => child.model = M("c");

            // Activation runs the delayed render at once, outside any first-render scope, and
            // passes the flag on to the child bound in it.
            view.SceneObject.SetActive(true);
            Assert.Contains("render a", m_record);
            Assert.Equal(new[] { true }, view.FirstRenders);
            Assert.Equal(new[] { true }, child.FirstRenders);

            // Later renders are not first ones, and neither is a child bound during them.
            var later = NewView("later");
            later.Record = new List<string>();
            view.OnRender = () => later.model = M("l");
            // This is the second render of the view, so the flag is false for it and also for the
            // new child, although that child has never rendered before.
            view.model = M("b");
            Assert.Equal(new[] { true, false }, view.FirstRenders);
            Assert.Equal(new[] { false }, later.FirstRenders);
        }

        [Fact]
        public void ADisabledComponentSkipsItsRenderToo()
        {
            var view = NewView();
            // The object stays active and only the component is off; the render waits in this case
            // as well and runs when the component is enabled.
            view.Enabled = false;
            view.model = M("a");
            Assert.DoesNotContain("render a", m_record);
            view.Enabled = true;
            Assert.Equal("render a", m_record[^1]);
        }

        [Fact]
        public void ChildrenAreThoseOfTheLastRender()
        {
            var parent = NewView("parent");
            var kept = NewView("kept");
            var dropped = NewView("dropped");
            kept.Record = new List<string>();
            dropped.Record = new List<string>();
            // A plain variable, not an atom, so changing it renders nothing. The parent drops the
            // child only when the next model is assigned.
            bool both = true;
            parent.OnRender = () =>
            {
                kept.model = M("k");
                if (both) dropped.model = M("d");
            };
            parent.model = M("p1");
            Assert.Equal(2, parent.ChildCount);

            both = false;
            parent.model = M("p2");
            Assert.Equal(1, parent.ChildCount);

            parent.ResetModel();
            Assert.False(kept.hasModel);
            // The dropped view was no longer a child at the reset, so it keeps its model. Whoever
            // stops binding a child has to reset it if its model should go.
            Assert.True(dropped.hasModel);
        }

        [Fact]
        public void AThrowingRenderRestoresTheContextAndReachesTheBinderThenThePassLogsIt()
        {
            var view = NewView();
            var fail = Atom.Value(true);
            // The atom is read before the throw, so the view depends on it even though the render
            // fails.
            view.OnRender = () =>
            {
                if (fail.value) throw new InvalidOperationException("render failed");
            };
            IViewTreeElement? during = null;
            using (ViewContext.FirstRenderScope())
            {
                // A marker value: if the failed render left its own child index behind, the check
                // for 7 would show it.
                ViewContext.ChildIndex = 7;
                // The first render runs inside the setter, so its exception reaches the code that
                // assigned the model.
                var error = Assert.Throws<InvalidOperationException>(() => view.model = M("a"));
                Assert.Equal("render failed", error.Message);
                Assert.True(ViewContext.FirstRender);
                Assert.Equal(7, ViewContext.ChildIndex);
                // Copied inside the scope and checked after it: once the render has thrown, no
                // view may be left as the current element.
                during = UIView.currentElement;
                ViewContext.ChildIndex = 0;
            }
            Assert.Null(during);
            // The model is taken before rendering, so it stays even though the render failed.
            Assert.Equal("a", view.model!.Name);

            // The reaction still depends on the atom: the pass re-runs it and its dispatcher logs the failure.
            fail.value = false;
            // Written twice because the atom already holds true. Going through false marks it as
            // changed, and by the frame it is true again, so the repeated render throws.
            fail.value = true;
            Frame();
            Assert.Contains(Log.Entries, e => e.Exception is InvalidOperationException { Message: "render failed" });
            Assert.Null(UIView.currentElement);
            Assert.False(ViewContext.FirstRender);
        }

        [Fact]
        public void ShowAndHideSwitchTheObjectWithoutADriverAndGoThroughOneWhenSet()
        {
            var view = NewView();
            // Without a driver the returned future is already complete, and the object is switched
            // off directly.
            var hidden = ((IView)view).Hide();
            Assert.True(hidden.state == FutureState.Value);
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.True(((IView)view).Show().state == FutureState.Value);
            Assert.True(view.SceneObject.ActiveSelf);

            var driven = NewView("driven");
            var driver = driven.SceneObject.AddComponent<RecordingDriver>();
            driven.animationDriver = driver;
            driven.Hide();
            driven.Show();
            // The driver is called once for each request in place of the direct switch.
            Assert.Equal((1, 1), (driver.Shows, driver.Hides));
            Assert.True(driven.SceneObject.ActiveSelf);

            // The view still refers to the destroyed driver and must treat it as absent: the
            // object is switched directly and the driver's count stays at 1.
            StageObject.DestroyImmediate(driver);
            driven.Hide();
            Assert.Equal(1, driver.Hides);
            Assert.False(driven.SceneObject.ActiveSelf);
        }

        [Fact]
        public void LayoutRectIsTheRectangleAndCalcSizeItsSize()
        {
            var view = NewView();
            view.layoutRect.SetSize(new System.Numerics.Vector2(120, 40));
            // The size comes from the view's rectangle; the model passed in isn't the one bound,
            // as nothing is bound here.
            Assert.Equal(new System.Numerics.Vector2(120, 40), ((IView<RecModel>)view).CalcSize(M("x")));

            var plain = new SceneObject("plain").AddComponent<RecordingView>();
            // This object was made without a LayoutRect, so the view works as a component but
            // asking for its rectangle throws.
            Assert.Throws<InvalidCastException>(() => plain.layoutRect);
        }

        [Fact]
        public void AKeyedViewTakesTheSourceValueOnceThroughItsKeyedFace()
        {
            var view = new SceneObject("keyed").AddComponent<KeyedRecordingView>();
            var first = new ViewModel("one");
            var atom = Atom.Value<IHasKey>(first);
            ((IView<IHasKey>)view).source = new Mem<IHasKey>(atom);
            Assert.Same(first, view.model);

            atom.value = new ViewModel("two");
            Frame();
            // Through the keyed interface the source is read once and not followed, so the later
            // value changes neither the model nor the render count.
            Assert.Same(first, view.model);
            Assert.Equal(1, view.Renders);

            // The interface accepts any IHasKey, but this view needs a ViewModel, so the mismatch
            // shows up as a failed cast.
            Assert.Throws<InvalidCastException>(() => ((IView<IHasKey>)view).model = new OtherKeyed());
            ((IView<IHasKey>)view).model = null;
            Assert.False(view.hasModel);
        }

        private sealed class KeyedRecordingView : KeyedUIView<ViewModel>
        {
            /// <summary>
            /// Counts renders, so that a repeated render with the same model would be noticed too.
            /// </summary>
            public int Renders;

            protected override void Render() => Renders++;
        }

        /// <summary>
        /// Has a key but isn't a ViewModel, which is all the failing cast needs.
        /// </summary>
        private sealed class OtherKeyed : IHasKey
        {
            public Key? key => null;
        }
    }
}
