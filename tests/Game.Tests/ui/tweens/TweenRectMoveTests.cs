/*
 * Checks tweens that move a rectangle's AnchoredPosition, made through the static Tween factory. A
 * test makes a tween, starts it on the rectangle's own SceneObject, steps time with the
 * quarter-second Frames of TweenTest, and compares positions. Making and starting are separate
 * steps, and several tests change state between them to show which values are read at which
 * moment.
 */
using System;
using System.Numerics;
using Ostrel.Tweens;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Tweens
{
    public class TweenRectMoveTests : TweenTest
    {
        private static LayoutRect NewRect(string name = "rect") => new SceneObject(name).AddComponent<LayoutRect>();

        [Fact]
        public void MoveRectToStartsFromWhereTheRectangleStandsWhenItStarts()
        {
            var rect = NewRect();
            // Made while the rectangle is at its initial position and started only after it was
            // moved to 50, so an expected 75 at half time proves the start point is taken at the
            // start: 50 + (100 - 50) * 0.5.
            var tween = Tween.moveRectTo(rect, new Vector2(100, 0), 1);
            rect.AnchoredPosition = new Vector2(50, 0);

            rect.SceneObject.StartTween(tween);
            Assert.Equal(new Vector2(50, 0), rect.AnchoredPosition);
            Frames(2);
            Assert.Equal(new Vector2(75, 0), rect.AnchoredPosition);
            Frames(2);
            Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);
            Assert.False(tween.isRunning);
        }

        [Fact]
        public void FromToMovesTheAnchoredPositionAndCompletesAtTheEnd()
        {
            var rect = NewRect();
            bool completed = false;
            var tween = Tween.moveRectFromTo(rect, new Vector2(0, 40), new Vector2(20, 0), 1, Easings.Linear, onComplete: () => completed = true);
            rect.SceneObject.StartTween(tween);
            Assert.Equal(new Vector2(0, 40), rect.AnchoredPosition);
            // One frame is a quarter of the one-second duration: x = 20 * 0.25 = 5 and y = 40 - 40
            // * 0.25 = 30.
            Frames(1);
            Assert.Equal(new Vector2(5, 30), rect.AnchoredPosition);
            // Complete jumps from the quarter mark straight to the end value and still runs the
            // onComplete callback.
            tween.Complete();
            Assert.Equal(new Vector2(20, 0), rect.AnchoredPosition);
            Assert.True(completed);
            Assert.Same(rect, tween.layoutRect);
        }

        [Fact]
        public void GettersAreReadAtStartNotWhenMade()
        {
            var rect = NewRect();
            var end = new Vector2(1, 1);
            var tween = Tween.moveRectFromTo(rect, () => rect.AnchoredPosition, () => end, 0.5f);
            // The getter captures the variable, so this write after the tween was made still
            // decides where it ends.
            end = new Vector2(10, -10);
            rect.SceneObject.StartTween(tween);
            Frames(2);
            Assert.Equal(new Vector2(10, -10), rect.AnchoredPosition);
        }

        [Fact]
        public void ArgumentsAreCheckedGettersFirstThenTheRectangleThenTheDuration()
        {
            // Several arguments are wrong at once in most of these calls, so the parameter name in
            // the exception reveals which check ran first. A null rectangle with a duration of -1,
            // for example, must report layoutRect.
            var rect = NewRect();
            Func<Vector2> get = () => Vector2.Zero;
            Assert.Equal("from", Assert.Throws<ArgumentNullException>(() => Tween.moveRectFromTo(null!, null!, null!)).ParamName);
            Assert.Equal("to", Assert.Throws<ArgumentNullException>(() => Tween.moveRectFromTo(rect, get, null!)).ParamName);
            Assert.Equal("layoutRect", Assert.Throws<ArgumentNullException>(() => Tween.moveRectFromTo(null!, get, get, -1)).ParamName);
            Assert.Equal("layoutRect", Assert.Throws<ArgumentNullException>(() => Tween.moveRectTo(null!, Vector2.One, -1)).ParamName);
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => Tween.moveRectFromTo(rect, Vector2.Zero, Vector2.One, -1));
            Assert.StartsWith("Duration must be greater or equals zero", e.Message);
        }
    }
}
