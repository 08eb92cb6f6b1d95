/*
 * Checks how condition-driven clips on a timeline switch a bound scene object, and the short text
 * given for a condition. Director builds a ten-second timeline whose one track is bound to the
 * object under test. A test then adds its clip to that track, calls Play and steps frames by hand,
 * so the clip is sampled at known times. The reference's value is changed between steps to see
 * when the object's active state follows it.
 */
using Ostrel.Refs;
using Ostrel.Timeline.ConditionActivation;
using Stage;
using Xunit;

namespace Game.Tests.Core.Services.Utilities
{
    public class ConditionActivationTests : GameTest
    {
        /// <summary>
        /// The cast value 5 stands outside the five named conditions in these rows, and must yield
        /// "?" instead of throwing.
        /// </summary>
        [Theory]
        [InlineData(Condition.Equal, "=")]
        [InlineData(Condition.Greater, ">")]
        [InlineData(Condition.GreaterOrEqual, ">=")]
        [InlineData(Condition.Less, "<")]
        [InlineData(Condition.LessOrEqual, "<=")]
        [InlineData((Condition)5, "?")]
        public void ShortNames(Condition condition, string shortName)
            => Assert.Equal(shortName, ConditionActivationTrack.GetShortName(condition));

        private static (PlayableDirector director, ConditionActivationTrack track) Director(SceneObject bound)
        {
            var timeline = new TimelineAsset("cut") { FixedDuration = 10 };
            var track = timeline.AddTrack<ConditionActivationTrack>("doors");
            var director = new SceneObject("director").AddComponent<PlayableDirector>();
            // Playback must wait for the test's own Play call, because the clip is added only
            // after this method returns.
            director.PlayOnAwake = false;
            director.Asset = timeline;
            director.SetBinding(track, bound);
            return (director, track);
        }

        [Fact]
        public void AGreaterOrEqualClipSwitchesItsObjectOnOnceTheReferenceReachesThree()
        {
            var counter = new IntReference { value = 1 };
            var door = new SceneObject("door");
            door.SetActive(false);
            var (director, track) = Director(door);
            var clip = new IntConditionActivation();
            clip.Template.value = counter;
            clip.Template.condition = Condition.GreaterOrEqual;
            clip.Template.comparable = 3;
            clip.Template.active = true;
            track.AddClip(0, 10, clip);

            director.Play();
            Frames(3, 0.1f);
            // Values 1 and 2 are both below 3, so 0.6 seconds inside the clip leave the door
            // inactive.
            counter.value = 2;
            Frames(3, 0.1f);
            Assert.False(door.ActiveSelf);
            counter.value = 3;
            // One frame is enough, and 3 against 3 also shows that equality satisfies the
            // condition.
            Frames(1, 0.1f);
            Assert.True(door.ActiveSelf);
            // Below again: the clip only switches towards its state and leaves the object alone.
            counter.value = 0;
            Frames(2, 0.1f);
            Assert.True(door.ActiveSelf);
        }

        [Fact]
        public void AClipWithoutAReferenceAlwaysHolds()
        {
            var lamp = new SceneObject("lamp");
            var (director, track) = Director(lamp);
            var clip = new IntConditionActivation();
            // A missing reference read as 0 would fail 0 < -100, so the lamp going off proves that
            // the comparison is skipped.
            clip.Template.condition = Condition.Less;
            clip.Template.comparable = -100;
            track.AddClip(0.25, 1, clip);

            director.Play();
            // Two frames reach 0.2 seconds, before the clip's start at 0.25; two more reach 0.4,
            // inside it. The template's active flag is left unset, so the clip switches the lamp
            // off.
            Frames(2, 0.1f);
            Assert.True(lamp.ActiveSelf);
            Frames(2, 0.1f);
            Assert.False(lamp.ActiveSelf);
        }
    }
}
