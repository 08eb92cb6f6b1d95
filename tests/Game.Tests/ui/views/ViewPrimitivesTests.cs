/*
 * Checks the small building blocks that views stand on: tween slots, anchor arithmetic and the
 * text button. The tween tests start delays on one scene object and step time with the inherited
 * frame helpers, because a future settles in a later frame than the call that ends its tween. The
 * anchor tests are pure arithmetic and need no frames. The button test instantiates a template,
 * swaps its model and then changes the text behind it.
 */
using System.Numerics;
using Ostrel;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Tweens;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Views
{
    public class ViewPrimitivesTests : ViewContentTest
    {
        private readonly SceneObject m_obj;

        public ViewPrimitivesTests()
        {
            m_obj = new SceneObject("animated");
        }

        [Fact]
        public void ALaterTweenOnTheSameSlotCancelsTheFirstWhoseFutureThenSucceeds()
        {
            TweenBase? slot = null;
            var first = Ostrel.SceneObjectExtensions.StartTweenAsFuture(m_obj, Tween.delay(1), ref slot);
            var wrapper = slot;
            var second = Ostrel.SceneObjectExtensions.StartTweenAsFuture(m_obj, Tween.delay(1), ref slot);
            Assert.NotSame(wrapper, slot);
            Assert.False(wrapper!.isRunning);
            // Replacing the tween stops the first one at once, but its future still reads Running
            // here and turns to Value in the next frame. Cancellation counts as success, so code
            // waiting on a replaced tween goes on.
            Assert.Equal(FutureState.Running, first.state);
            Frame();
            Assert.Equal(FutureState.Value, first.state);
            Assert.Equal(FutureState.Running, second.state);
        }

        [Fact]
        public void ACompletedTweenSucceedsAndKeepsItsOwnCallback()
        {
            bool innerCompleted = false;
            var inner = Tween.delay(0.05f, onComplete: () => innerCompleted = true);
            var future = m_obj.StartTweenAsFuture(inner);
            Frames(5);
            Assert.True(innerCompleted);
            Assert.Equal(FutureState.Value, future.state);

            TweenBase? slot = null;
            var early = Ostrel.SceneObjectExtensions.StartTweenAsFuture(m_obj, Tween.delay(10), ref slot);
            // Ends the delay of 10 long before its time; one frame is then enough for the future
            // to succeed.
            slot!.Complete();
            Frame();
            Assert.Equal(FutureState.Value, early.state);

            // StartTween, the variant without a future, treats the slot the same way: the older
            // tween stops and the slot holds the newer one.
            TweenBase? plain = null;
            var a = Tween.delay(10);
            Ostrel.SceneObjectExtensions.StartTween(m_obj, a, ref plain);
            Ostrel.SceneObjectExtensions.StartTween(m_obj, Tween.delay(10), ref plain);
            Assert.False(a.isRunning);
            Assert.NotSame(a, plain);
        }

        [Fact]
        public void CornerPositionsBecomeAnchoredPositions()
        {
            // The pivot offset is applied from the named corner inwards: x = 10 + 0.5 * 100 = 60
            // and y = -20 - 0.5 * 40 = -40. A centred axis gets no offset, so TopCenter keeps x at
            // 10 and MiddleLeft keeps y at -20.
            Assert.Equal(new Vector2(60, -40), RectTools.CornerPositionToAnchored(new Vector2(10, -20), new Vector2(0.5f, 0.5f),
                new Vector2(100, 40), RectTools.Corner.TopLeft));
            Assert.Equal(new Vector2(10, -40), RectTools.CornerPositionToAnchored(new Vector2(10, -20), new Vector2(0.5f, 0.5f),
                new Vector2(100, 40), RectTools.Corner.TopCenter));
            Assert.Equal(new Vector2(60, -20), RectTools.CornerPositionToAnchored(new Vector2(10, -20), new Vector2(0.5f, 0.5f),
                new Vector2(100, 40), RectTools.Corner.MiddleLeft));
            Vector2 min = new(0.2f, 0.3f), max = new(0.7f, 0.9f);
            RectTools.SetStretchAnchors(ref min, ref max);
            Assert.True(RectTools.IsStretchAnchors(min, max));
            RectTools.SetCenterAnchors(ref min, ref max);
            Assert.Equal((new Vector2(0.5f), new Vector2(0.5f)), (min, max));
        }

        /// <summary>
        /// There is no tolerance: 0.999 or 0.001 in a single coordinate already makes the anchors
        /// not stretched.
        /// </summary>
        [Theory]
        [InlineData(0, 0, 1, 1, true)]
        [InlineData(0, 0, 1, 0.999f, false)]
        [InlineData(0.001f, 0, 1, 1, false)]
        [InlineData(0, 1, 1, 1, false)]
        [InlineData(0.5f, 0.5f, 0.5f, 0.5f, false)]
        public void StretchAnchorsCompareExactly(float minX, float minY, float maxX, float maxY, bool stretch)
            => Assert.Equal(stretch, RectTools.IsStretchAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY)));

        [Fact]
        public void ATextButtonFollowsItsTextAndTapsOnlyWithAnAction()
        {
            var view = StageObject.Instantiate(Resources.Load<SceneObject>("views/TextButton")!).GetComponent<TextButtonView>()!;
            var label = view.GetComponentInChildren<TextLabel>()!;
            var button = view.GetComponentInChildren<Button>()!;
            Assert.True(button.Click());

            var text = Atom.Value("Renew");
            view.model = new TextButton(text, null);
            Assert.Equal("Renew", label.Text);
            // With a null action the click is still accepted, and it must not log an exception.
            Assert.True(button.Click());
            Assert.Empty(Log.OfKind(LogKind.Exception));

            int taps = 0;
            view.model = new TextButton(text, () => taps++);
            button.Click();
            Assert.Equal(1, taps);
            // The label follows the atom itself: the new text shows after a frame, without the
            // model being set again.
            text.value = "Toggle";
            Frame();
            Assert.Equal("Toggle", label.Text);
        }
    }
}
