using Ostrel.Async;
using Ostrel.Tweens;
using Stage;

namespace Ostrel
{
    /// <summary>
    /// Runs a tween on an object and turns its end into a future, optionally through a caller's slot whose previous
    /// tween is cancelled first. (<see cref="Ostrel.Tweens.SceneObjectExtensions"/> owns the plain start; code that
    /// imports both namespaces calls these through their classes.)
    /// </summary>
    public static class SceneObjectExtensions
    {
        /// <summary>
        /// Starts <paramref name="tween"/> inside a one-item sequence that carries the future's callbacks (the tween keeps its
        /// own); the future succeeds one pass after the sequence completes or is cancelled, and never fails.
        /// </summary>
        public static Future StartTweenAsFuture(this SceneObject obj, TweenBase tween, TweenStartMode startMode = TweenStartMode.Immediate)
        {
            var sequence = Wrap(tween, out var future);
            Ostrel.Tweens.SceneObjectExtensions.StartTween(obj, sequence, startMode);
            return future;
        }

        /// <summary>
        /// As the other form, with the wrapper stored in <paramref name="currentTween"/> before it starts; the tween held
        /// there is cancelled first (an earlier wrapper's future then succeeds).
        /// </summary>
        public static Future StartTweenAsFuture(this SceneObject obj, TweenBase tween, ref TweenBase? currentTween,
            TweenStartMode startMode = TweenStartMode.Immediate)
        {
            currentTween?.Cancel();
            var sequence = Wrap(tween, out var future);
            currentTween = sequence;
            Ostrel.Tweens.SceneObjectExtensions.StartTween(obj, sequence, startMode);
            return future;
        }

        /// <summary>Cancels the tween in <paramref name="currentTween"/>, stores <paramref name="tween"/> there and starts it.</summary>
        public static void StartTween(this SceneObject obj, TweenBase tween, ref TweenBase? currentTween,
            TweenStartMode startMode = TweenStartMode.Immediate)
        {
            currentTween?.Cancel();
            currentTween = tween;
            Ostrel.Tweens.SceneObjectExtensions.StartTween(obj, tween, startMode);
        }

        private static TweenSequence Wrap(TweenBase tween, out Future future)
        {
            var sequence = Tween.sequence(tween);
            var completer = new Completer();
            sequence.externComplete = completer.Complete;
            sequence.externCancel = completer.Complete;
            future = completer.future;
            return sequence;
        }
    }
}
