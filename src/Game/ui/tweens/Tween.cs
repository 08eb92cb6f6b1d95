/*
 * Builds tweens and containers that are set up but not started; starting and stepping them is left
 * to whoever runs them. Each factory for a single tween creates the object, sets its own
 * properties and passes it to With, which attaches the lifecycle callbacks. Start and end values
 * come either fixed or as getters, and the tween calls a getter when it starts, not when it is
 * built. Factories such as moveTo and scaleTo rely on this: they read the current state of their
 * target through a getter, so a chained tween picks up where the one before it stopped.
 */
using System;
using System.Numerics;
using Stage;

namespace Ostrel.Tweens
{
    /// <summary>Factories of every tween kind and of the two containers.</summary>
    public static partial class Tween
    {
        /// <summary>
        /// A call with exactly two tweens binds here rather than to the params overload, so no
        /// array is made. Nulls are rejected before the container exists.
        /// </summary>
        public static TweenSequence sequence(TweenBase tweenA, TweenBase tweenB)
        {
            ArgumentNullException.ThrowIfNull(tweenA);
            ArgumentNullException.ThrowIfNull(tweenB);
            var s = new TweenSequence();
            s.Add(tweenA);
            s.Add(tweenB);
            return s;
        }

        /// <summary>
        /// Play order is array order. A null element throws from Add, and an empty array gives a
        /// sequence that finishes on its first step.
        /// </summary>
        public static TweenSequence sequence(params TweenBase[] tweens)
        {
            ArgumentNullException.ThrowIfNull(tweens);
            var s = new TweenSequence();
            foreach (var t in tweens) s.Add(t);
            return s;
        }

        /// <summary>
        /// The two must be different tweens, because the container starts both at once and Start
        /// throws for a tween that is already running.
        /// </summary>
        public static TweenParallel parallel(TweenBase tweenA, TweenBase tweenB)
        {
            ArgumentNullException.ThrowIfNull(tweenA);
            ArgumentNullException.ThrowIfNull(tweenB);
            var p = new TweenParallel();
            p.Add(tweenA);
            p.Add(tweenB);
            return p;
        }

        /// <summary>
        /// Order matters only within a frame: children are started and stepped in array order. An
        /// empty array gives a container that finishes on its first step.
        /// </summary>
        public static TweenParallel parallel(params TweenBase[] tweens)
        {
            ArgumentNullException.ThrowIfNull(tweens);
            var p = new TweenParallel();
            foreach (var t in tweens) p.Add(t);
            return p;
        }

        /// <summary>
        /// Must run before the tween starts, since these setters throw on a running tween. Being
        /// generic, it returns the concrete type, so callers can still reach settings such as
        /// space. A null callback is simply not invoked.
        /// </summary>
        private static T With<T>(T tween, TweenStart? onStart, TweenComplete? onComplete, TweenCancel? onCancel) where T : TweenBase
        {
            tween.externStart = onStart;
            tween.externComplete = onComplete;
            tween.externCancel = onCancel;
            return tween;
        }

        public static TweenIdle idle(TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenIdle(), onStart, onComplete, onCancel);

        public static TweenDelay delay(float delay, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenDelay { delay = delay }, onStart, onComplete, onCancel);

        public static TweenInvoke invoke(Action action, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenInvoke(action), onStart, onComplete, onCancel);

        /// <summary>
        /// The easing! only quiets the null check: the setter turns null into Linear. A negative
        /// duration throws here, at build time, while 0 is accepted. onUpdate receives the
        /// interpolated value, not the factor: from 10 to 20 it gets 15 halfway on Linear.
        /// </summary>
        public static TweenEasing fromTo(float from, float to, float duration, TweenEase? easing = null, TweenUpdate? onUpdate = null,
            TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenEasing { from = from, to = to, duration = duration, easing = easing!, externUpdate = onUpdate }, onStart, onComplete, onCancel);

        /// <summary>
        /// The update receives a new colour with all four channels interpolated, alpha included.
        /// </summary>
        public static TweenColorEasing fromTo(Color from, Color to, float duration, TweenEase? easing = null, ColorTweenUpdate? onUpdate = null,
            TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenColorEasing { from = from, to = to, duration = duration, easing = easing!, externUpdate = onUpdate }, onStart, onComplete, onCancel);

        /// <summary>
        /// Each getter is called once per start, so a repeat in a sequence reads fresh ends, but
        /// changes during a run are not followed.
        /// </summary>
        public static TweenEasing fromTo(Func<float> from, Func<float> to, float duration, TweenEase? easing = null, TweenUpdate? onUpdate = null,
            TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
        {
            // Checked here because the tween's setters accept null, and a missing getter would
            // leave that end at its default of 0 without an error.
            ArgumentNullException.ThrowIfNull(from);
            ArgumentNullException.ThrowIfNull(to);
            return With(new TweenEasing { fromGetter = from, toGetter = to, duration = duration, easing = easing!, externUpdate = onUpdate },
                onStart, onComplete, onCancel);
        }

        /// <summary>
        /// The getters must return positions in the chosen space, because the result is written to
        /// LocalPosition for Space.Self and to Position for Space.World. A null transform throws
        /// from the TweenMove constructor.
        /// </summary>
        public static TweenMove moveFromTo(Transform transform, Func<Vector3> from, Func<Vector3> to, float duration = 1, Space space = Space.Self,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
        {
            ArgumentNullException.ThrowIfNull(from);
            ArgumentNullException.ThrowIfNull(to);
            return With(new TweenMove(transform) { fromGetter = from, toGetter = to, duration = duration, space = space, easing = easing! },
                onStart, onComplete, onCancel);
        }

        /// <summary>
        /// The ends are fixed at build time, so each start first puts the transform at from,
        /// wherever it stands.
        /// </summary>
        public static TweenMove moveFromTo(Transform transform, Vector3 from, Vector3 to, float duration = 1, Space space = Space.Self,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenMove(transform) { from = from, to = to, duration = duration, space = space, easing = easing! }, onStart, onComplete, onCancel);

        public static TweenMove moveTo(Transform transform, Vector3 to, float duration = 1, Space space = Space.Self,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
        {
            var tween = new TweenMove(transform) { to = to, duration = duration, space = space, easing = easing! };
            // The property read has to match the one TweenMove writes for this space; mixing them
            // could make an object under a moved parent jump at the start. In a sequence, a move
            // to B placed after a move to A therefore begins at A.
            tween.fromGetter = space == Space.Self ? () => transform.LocalPosition : () => transform.Position;
            return With(tween, onStart, onComplete, onCancel);
        }

        /// <summary>
        /// Unlike the transform moves, this takes no space: both getters give values for
        /// AnchoredPosition.
        /// </summary>
        public static TweenRectMove moveRectFromTo(LayoutRect layoutRect, Func<Vector2> from, Func<Vector2> to, float duration = 1,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
        {
            ArgumentNullException.ThrowIfNull(from);
            ArgumentNullException.ThrowIfNull(to);
            return With(new TweenRectMove(layoutRect) { fromGetter = from, toGetter = to, duration = duration, easing = easing! },
                onStart, onComplete, onCancel);
        }

        /// <summary>
        /// Suits a move whose start must be the same on every play; moveRectTo reads it from the
        /// rectangle instead.
        /// </summary>
        public static TweenRectMove moveRectFromTo(LayoutRect layoutRect, Vector2 from, Vector2 to, float duration = 1,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenRectMove(layoutRect) { from = from, to = to, duration = duration, easing = easing! }, onStart, onComplete, onCancel);

        /// <summary>Moves from wherever the rectangle stands when the tween starts.</summary>
        public static TweenRectMove moveRectTo(LayoutRect layoutRect, Vector2 to, float duration = 1,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
        {
            var tween = new TweenRectMove(layoutRect) { to = to, duration = duration, easing = easing! };
            // Set as a getter, not as a from value, which would freeze the position at build time.
            tween.fromGetter = () => layoutRect.AnchoredPosition;
            return With(tween, onStart, onComplete, onCancel);
        }

        /// <summary>
        /// A null getter is allowed: the tween then keeps its own from or to value, which is zero
        /// until set.
        /// </summary>
        public static TweenScale scaleFromTo(Transform transform, Func<Vector3>? from, Func<Vector3>? to, float duration = 1,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenScale(transform) { fromGetter = from, toGetter = to, duration = duration, easing = easing! }, onStart, onComplete, onCancel);

        /// <summary>
        /// The ends are absolute local scales, not multiples of the current one: a to of 2 ends at
        /// scale 2 even when from is 4.
        /// </summary>
        public static TweenScale scaleFromTo(Transform transform, Vector3 from, Vector3 to, float duration = 1,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenScale(transform) { from = from, to = to, duration = duration, easing = easing! }, onStart, onComplete, onCancel);

        /// <summary>
        /// The getter captures transform and runs at each start; the constructor has already
        /// rejected null by then. Scaling twice in a row to the same value makes the second tween
        /// hold still for its duration.
        /// </summary>
        public static TweenScale scaleTo(Transform transform, Vector3 to, float duration = 1,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenScale(transform) { fromGetter = () => transform.LocalScale, to = to, duration = duration, easing = easing! },
                onStart, onComplete, onCancel);

        /// <summary>
        /// Only the two orientations count, not the path between them: a turn of 270 degrees plays
        /// as 90 degrees the other way. space decides whether from and to are local or world
        /// rotations.
        /// </summary>
        public static TweenRotate rotateFromTo(Transform transform, Quaternion from, Quaternion to, float duration = 1, Space space = Space.Self,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenRotate(transform) { from = from, to = to, duration = duration, space = space, easing = easing! }, onStart, onComplete, onCancel);

        /// <summary>Turns from the local rotation at start (in either space, as the game has always done) to <paramref name="to"/>.</summary>
        public static TweenRotate rotateTo(Transform transform, Quaternion to, float duration = 1, Space space = Space.Self,
            TweenEase? easing = null, TweenStart? onStart = null, TweenComplete? onComplete = null, TweenCancel? onCancel = null)
            => With(new TweenRotate(transform) { fromGetter = () => transform.LocalRotation, to = to, duration = duration, space = space, easing = easing! },
                onStart, onComplete, onCancel);
    }
}
