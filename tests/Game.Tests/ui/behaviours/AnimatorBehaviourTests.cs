using System;
using System.Linq;
using System.Numerics;
using System.Reactive.Disposables;
using Ostrel.Tweens;
using Ostrel.Tweens.Assets;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Behaviours
{
    /// <summary>A binder that counts its live subscriptions.</summary>
    internal sealed class CountingBinder : BinderNodeBase
    {
        public int Alive;
        public int Binds;

        protected override void Bind(CompositeDisposable disposables)
        {
            Binds++;
            Alive++;
            disposables.Add(Disposable.Create(() => Alive--));
        }
    }

    public class AnimatorBehaviourTests : BehaviourTest
    {
        public static TheoryData<string, string> PerfectSteps => new()
        {
            { "{ 'm_inDuration': 0.2, 'm_duration': 0.5, 'm_outDuration': 0.2 }", "TweenInvoke TweenParallel TweenDelay TweenParallel TweenInvoke" },
            { "{ 'm_inDuration': 0.2, 'm_duration': 0, 'm_outDuration': 0.2 }", "TweenInvoke TweenParallel TweenParallel TweenInvoke" },
            { "{ 'm_inDuration': 0, 'm_duration': 1, 'm_outDuration': 0 }", "TweenInvoke TweenDelay TweenInvoke" },
            { "{ 'm_inDuration': 0, 'm_duration': 0, 'm_outDuration': 0 }", "TweenInvoke TweenInvoke" },
        };

        /// <summary>The fixture's animator over its group, with the settings of <paramref name="json"/>, woken.</summary>
        private static PerfectAnimator Perfect(string json)
        {
            var obj = StageObject.Instantiate(Resources.Load<SceneObject>("behaviours/Perfect")!);
            var animator = obj.GetComponent<PerfectAnimator>()!;
            DataFormat.FromJsonOverwrite(json.Replace('\'', '"'), animator, strict: true);
            obj.SetActive(true);
            return animator;
        }

        [Theory]
        [MemberData(nameof(PerfectSteps))]
        public void APerfectAnimatorBuildsOnlyTheStepsItsDurationsAskFor(string json, string steps)
        {
            var animator = Perfect(json);
            Assert.Equal(steps, string.Join(" ", animator.steps.Select(s => s.GetType().Name)));
        }

        [Fact]
        public void APerfectAnimatorPlaysInHoldAndOutAndStartsOverOnPlay()
        {
            var animator = Perfect("{ 'm_inDuration': 0.1, 'm_duration': 0.1, 'm_outDuration': 0.1, 'm_middleScale': [2, 2, 1], 'm_middlePosition': [0, 50] }");
            var group = animator.SceneObject.GetComponent<FadeGroup>()!;
            var rect = (LayoutRect)animator.Transform;
            int started = 0, completed = 0;
            animator.onStarted.AddListener(() => started++);
            animator.onCompleted.AddListener(() => completed++);

            animator.Play();
            Frames(8);
            Assert.Equal((1f, 2f), (group.Alpha, rect.LocalScale.X));
            Assert.Equal(new Vector2(10, 70), rect.AnchoredPosition);
            animator.Play();
            Frames(2);
            Assert.True(group.Alpha < 1f);
            Frames(30);
            Assert.Equal((2, 1), (started, completed));
            Assert.Equal((0f, new Vector2(10, 20)), (group.Alpha, rect.AnchoredPosition));
        }

        [Fact]
        public void APerfectAnimatorWithoutAGroupHasNothingToPlay()
        {
            var animator = Made<PerfectAnimator>("{}");
            Assert.Empty(animator.steps);
            animator.Play();
            animator.SetAlpha(0.5f);
            Frame();
        }

        [Fact]
        public void ScaleAndRotateRunsOnTheUnscaledClock()
        {
            var spinner = Made<ScaleAndRotate>("{ 'speed': 90, 'scale': 0.5, 'scaleSpeed': 3.14159265 }");
            Clock.TimeScale = 0;
            Frames(25, 0.02f);
            // Half a second of frozen game time: 45 degrees about the forward axis, and the pulse at sin(pi / 2) = 1.
            var turned = Vector3.Transform(Vector3.UnitX, spinner.Transform.LocalRotation);
            Assert.Equal(MathF.Sqrt(0.5f), turned.X, 3);
            Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(turned.Y), 3);
            Assert.Equal(0f, turned.Z, 3);
            Assert.Equal(1.5f, spinner.Transform.LocalScale.X, 2);
        }

        [Fact]
        public void ABinderEndsItsSubscriptionsWhenDisabled()
        {
            var binder = Made<CountingBinder>("{}");
            Assert.Equal((1, 1), (binder.Binds, binder.Alive));
            binder.Enabled = false;
            Assert.Equal(0, binder.Alive);
            binder.Enabled = true;
            Assert.Equal((2, 1), (binder.Binds, binder.Alive));
            binder.SceneObject.SetActive(false);
            Assert.Equal(0, binder.Alive);
        }
    }
}
