/*
 * Builds clips, controllers and scene objects in code, steps time with Frames and reads back
 * states, parameters and transforms. For most Animator tests Move makes the clips, Controller
 * wires them into a small state graph and NewAnimator puts that on a fresh object; the blend test
 * builds its own controller. The legacy tests drive the Animation component, which plays clips by
 * name without a graph. Steps are mostly 0.1 seconds, so expected positions follow from frames
 * times 0.1 along a linear curve.
 */
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Media
{
    public sealed class AnimatorTests : WorldTest
    {
        /// <summary>
        /// Moves the object that carries the component along x, linearly from 0 to toX. With length
        /// 1 and toX 10, x is 5 after half a second.
        /// </summary>
        private static AnimationClip Move(string name, float length, float toX, WrapMode wrap = WrapMode.Once)
        {
            var clip = new AnimationClip(name) { WrapMode = wrap };
            clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, length, toX));
            return clip;
        }

        /// <summary>
        /// The graph goes from Idle to Shown while Active is set, from Shown back to Idle by time
        /// alone, and from whichever state is current to Def on Hit. No default state is named, and
        /// the animator starts in Idle, the first one added. Def has no transition of its own.
        /// </summary>
        private static AnimatorController Controller()
        {
            var c = new AnimatorController("menu");
            c.AddParameter("ABState", AnimatorParameterType.Float);
            c.AddParameter("Active", AnimatorParameterType.Bool);
            c.AddParameter("Hit", AnimatorParameterType.Trigger);
            // AddParameter returns the new parameter, so its default can be set in place; the
            // tests read this 2 before they set a value.
            c.AddParameter("Level", AnimatorParameterType.Int).DefaultInt = 2;
            var idle = c.AddState("Idle", Move("idle", 1, 0, WrapMode.Loop));
            c.AddState("Def", Move("def", 1, 10));
            var shown = c.AddState("Shown");
            idle.Transitions.Add(new AnimatorTransition
            {
                To = "Shown",
                Conditions = { new AnimatorCondition { Parameter = "Active", Mode = AnimatorConditionMode.If } },
            });
            c.AnyStateTransitions.Add(new AnimatorTransition
            {
                To = "Def",
                Conditions = { new AnimatorCondition { Parameter = "Hit", Mode = AnimatorConditionMode.If } },
            });
            // No condition is given, so the exit time alone decides, even though Shown has no
            // clip.
            shown.Transitions.Add(new AnimatorTransition { To = "Idle", HasExitTime = true, ExitTime = 1 });
            return c;
        }

        private static Animator NewAnimator()
        {
            var animator = new SceneObject("rig").AddComponent<Animator>();
            animator.Controller = Controller();
            return animator;
        }

        [Fact]
        public void ParametersByNameAndIdKeepTheirValuesAndDefaults()
        {
            var a = NewAnimator();
            // The hash of a name stands for the name in the setters and getters, so the two forms
            // can be mixed.
            int id = Animator.StringToHash("ABState");
            a.SetFloat(id, 0.25f);
            Assert.Equal(0.25f, a.GetFloat("ABState"));
            Assert.Equal(2, a.GetInteger("Level"));
            a.SetInteger("Level", 7);
            Assert.Equal(7, a.GetInteger(Animator.StringToHash("Level")));
            a.SetBool("Active", true);
            Assert.True(a.GetBool("Active"));
            // An unknown parameter is ignored and reads as 0. Two writes give a single warning, so
            // a call repeated per frame does not flood the log.
            a.SetFloat("Missing", 1);
            a.SetFloat("Missing", 2);
            Assert.Single(Log.OfKind(LogKind.Warning));
            Assert.Equal(0f, a.GetFloat("Missing"));
            // Rebind puts parameters back to their defaults, here from 0.25 to 0.
            a.Rebind();
            Assert.Equal(0f, a.GetFloat("ABState"));
        }

        [Fact]
        public void ConditionsMoveBetweenStatesAndTriggersAreUsedUp()
        {
            var a = NewAnimator();
            Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
            a.SetBool("Active", true);
            Frames(1, 0.1f);
            Assert.True(a.GetCurrentStateInfo(0).IsName("Shown"));
            // Active has to be cleared before the exit time brings the animator back, or Idle's
            // own transition would lead straight to Shown again.
            a.SetBool("Active", false);
            Frames(10, 0.1f);
            Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
            a.SetTrigger("Hit");
            Frames(1, 0.1f);
            Assert.True(a.GetCurrentStateInfo(0).IsName("Def"));
            Assert.False(a.IsTriggerSet("Hit"));
        }

        [Fact]
        public void PlayJumpsToAStateAndSpeedZeroFreezesThePose()
        {
            var a = NewAnimator();
            // With speed 0 the state is entered but its time stands still, so x stays at the
            // clip's start for five frames.
            a.Speed = 0;
            a.Play("Def");
            Frames(5, 0.1f);
            Assert.Equal(0f, a.Transform.LocalPosition.X);
            a.Speed = 1;
            // Half a second of the one-second clip gives x = 5 and a normalized time of 0.5; the
            // frozen frames count for nothing.
            Frames(5, 0.1f);
            Assert.Equal(5f, a.Transform.LocalPosition.X, 3);
            Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
            // An unknown state name warns and leaves the current state playing.
            a.Play("Nowhere");
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message.Contains("Nowhere"));
            Assert.True(a.GetCurrentStateInfo(0).IsName("Def"));
        }

        /// <summary>
        /// Between the thresholds 0 and 1 the weight is the parameter itself, so 0.25 gives 0.25 *
        /// 10 = 2.5. Beyond the last threshold it is held, so 3 gives 10 and not 30.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(0.25f, 2.5f)]
        [InlineData(1f, 10f)]
        [InlineData(3f, 10f)]
        public void ABlendStateMixesItsMotionsByTheFloatParameter(float ab, float x)
        {
            var c = new AnimatorController("camera");
            c.AddParameter("ABState", AnimatorParameterType.Float);
            var pan = new AnimationClip("pan") { WrapMode = WrapMode.Loop };
            // Constant curves make the pose depend on the blend weights alone, not on the time
            // played.
            pan.SetCurve("", "localPosition.x", AnimationCurve.Constant(0, 1, 0));
            pan.SetCurve("", "localEulerAngles.y", AnimationCurve.Constant(0, 1, 350));
            var focus = new AnimationClip("focus") { WrapMode = WrapMode.Loop };
            focus.SetCurve("", "localPosition.x", AnimationCurve.Constant(0, 1, 10));
            focus.SetCurve("", "localEulerAngles.y", AnimationCurve.Constant(0, 1, 10));
            var blend = c.AddState("Blend");
            blend.BlendParameter = "ABState";
            blend.Motions.Add(new BlendMotion { Clip = pan, Threshold = 0 });
            blend.Motions.Add(new BlendMotion { Clip = focus, Threshold = 1 });
            var a = new SceneObject("menuCamera").AddComponent<Animator>();
            a.Controller = c;
            a.SetFloat("ABState", ab);
            Frames(1, 0.1f);
            Assert.Equal(x, a.Transform.LocalPosition.X, 3);
            // The turn blends the short way, through 0, not back across 180.
            float yaw = StageMath.Wrap360(a.Transform.LocalEulerAngles.Y + 180) - 180;
            Assert.InRange(yaw, -10.01f, 10.01f);
            // At 0.25 the yaw is -10 + 20 * 0.25 = -5. Mixing 350 and 10 as plain numbers would
            // give 265, which is -95.
            Assert.Equal(-10f + 20f * System.Math.Min(ab, 1f), yaw, 1);
        }

        [Fact]
        public void LegacyAnimationPlaysOneClipAtATimeAndStopsAtTheEnd()
        {
            var obj = new SceneObject("trap");
            var child = new SceneObject("blade");
            // The swing clip finds its target by the path "blade" below obj, so the child must
            // hang there before the clip plays.
            child.Transform.SetParent(obj.Transform, false);
            var anim = obj.AddComponent<Animation>();
            var swing = new AnimationClip("swing");
            swing.SetCurve("blade", "localScale.y", AnimationCurve.Linear(0, 1, 0.5f, 3));
            anim.AddClip(swing);
            anim.AddClip(Move("slide", 1, 4, WrapMode.Loop));
            Assert.False(anim.IsPlaying);

            Assert.True(anim.Play("slide"));
            Frames(3, 0.1f);
            Assert.True(anim.IsClipPlaying("slide"));
            Assert.True(anim.Play("swing"));
            Assert.False(anim.IsClipPlaying("slide"));
            // The swing lasts 0.5 seconds: after four frames it still plays, and the fifth ends it
            // with the scale left at its last value, 3.
            Frames(4, 0.1f);
            Assert.True(anim.IsPlaying);
            Frames(1, 0.1f);
            Assert.False(anim.IsPlaying);
            Assert.Equal(3f, child.Transform.LocalScale.Y, 4);
            // Play reports an unknown clip by returning false.
            Assert.False(anim.Play("missing"));
            anim.Play("slide");
            anim.Stop();
            Assert.False(anim.IsPlaying);
        }

        [Fact]
        public void LegacyAnimationPlaysItsDefaultClipWhenEnabled()
        {
            var obj = new SceneObject("door");
            // The object stays inactive until the clip is set, because the default clip starts at
            // the moment of enabling.
            obj.SetActive(false);
            var anim = obj.AddComponent<Animation>();
            anim.Clip = Move("open", 1, 2);
            obj.SetActive(true);
            Assert.True(anim.IsPlaying);
            // Half of the one-second move to 2 puts x at 1.
            Frames(5, 0.1f);
            Assert.Equal(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
        }
    }
}
