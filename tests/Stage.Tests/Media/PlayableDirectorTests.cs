/*
 * Exercises timeline playback by stepping frames of a fixed length and comparing what recording
 * behaviours, marker receivers and bound objects saw with the expected times. A test builds a
 * director, usually with NewDirector, fills its timeline, calls Play and then steps with Frames,
 * so the director's time is the sum of the steps since it started. Play itself evaluates the
 * starting time, which is why results for time 0 exist before a frame has run. The copies that
 * really play are made inside the director, so Recorder hands them to the tests through a static
 * list that the constructor empties.
 */
using System.Collections.Generic;
using Stage;
using Xunit;

namespace Stage.Tests.Media
{
    public sealed class PlayableDirectorTests : WorldTest
    {
        /// <summary>
        /// Turns each callback into a string, so one list comparison checks the order of the calls
        /// and their arguments together.
        /// </summary>
        private sealed class Recorder : PlayableBehaviour
        {
            public string Label = string.Empty;
            public readonly List<string> Calls = new();
            /// <summary>
            /// Only Copy adds to this list, so its count is the number of copies made and the
            /// template itself is not in it. It can be static because xUnit runs the tests of one
            /// class one after another.
            /// </summary>
            public static readonly List<Recorder> Made = new();

            public override PlayableBehaviour Copy()
            {
                // Calls is not carried over: the copy starts with an empty list, so calls made on
                // the template by mistake would show up in the template's own list.
                var copy = new Recorder { Label = Label };
                Made.Add(copy);
                return copy;
            }

            public override void OnBehaviourPlay(in PlayableFrame frame) => Calls.Add("play");

            public override void OnBehaviourPause(in PlayableFrame frame) => Calls.Add("pause");

            /// <summary>
            /// The frame's time counts from the clip's start: at director time 0.3 a clip starting
            /// at 0.2 records 0.1. Without a bound scene object nothing follows the colon.
            /// </summary>
            public override void ProcessFrame(in PlayableFrame frame, StageObject? binding)
                => Calls.Add($"{Label}@{frame.Time:0.0}:{(binding as SceneObject)?.Name}");
        }

        private sealed class RecorderClip : TemplatePlayableAsset<Recorder>
        {
        }

        private sealed class Ear : Script, IMarkerReceiver
        {
            public readonly List<string> Heard = new();

            public void OnMarker(TimelineMarker marker, PlayableDirector director) => Heard.Add($"{marker.Name}@{director.Time:0.0}");
        }

        /// <summary>
        /// xUnit creates a new instance for each test case, so copies left by an earlier case are
        /// dropped before the next one begins.
        /// </summary>
        public PlayableDirectorTests() => Recorder.Made.Clear();

        /// <summary>
        /// Turns PlayOnAwake off so that nothing plays until the test calls Play. Tracks and clips
        /// are added to the returned timeline after it was assigned, so playback has to pick them
        /// up when Play is called.
        /// </summary>
        private (PlayableDirector director, TimelineAsset timeline) NewDirector()
        {
            var timeline = new TimelineAsset("cut");
            var obj = new SceneObject("TIMELINE");
            var director = obj.AddComponent<PlayableDirector>();
            director.PlayOnAwake = false;
            director.Asset = timeline;
            return (director, timeline);
        }

        /// <summary>
        /// The clip covers 0.2 to 0.5 and the steps go from 0.1 to 0.6. It is processed at 0.2, 0.3
        /// and 0.4, and then paused, because a clip's end is not part of it.
        /// </summary>
        [Fact]
        public void ATemplateClipIsCopiedPerPlayAndCalledEachFrameWithItsBoundObject()
        {
            var (director, timeline) = NewDirector();
            var track = timeline.AddTrack<PlayableTrack>("custom");
            var asset = new RecorderClip();
            asset.Template.Label = "c";
            track.AddClip(0.2, 0.3, asset);
            timeline.FixedDuration = 1;
            var bound = new SceneObject("door");
            director.SetBinding(track, bound);

            director.Play();
            Frames(6, 0.1f);
            var made = Assert.Single(Recorder.Made);
            Assert.NotSame(asset.Template, made);
            Assert.Equal(new[] { "play", "c@0.0:door", "c@0.1:door", "c@0.2:door", "pause" }, made.Calls);
            Assert.Empty(asset.Template.Calls);
        }

        /// <summary>
        /// Four steps reach 0.4 and must stay silent; the fifth reaches 0.5 and fires. The bound
        /// object hears the marker in two ways, through Ear's interface and through the action
        /// wired on MarkerReceiver.
        /// </summary>
        [Fact]
        public void AMarkerFiresAtItsTimeOnTheBoundReceiversAndTheEvent()
        {
            var (director, timeline) = NewDirector();
            var track = timeline.AddTrack<MarkerTrack>();
            track.AddMarker(0.5, "end");
            var target = new SceneObject("listener");
            var ear = target.AddComponent<Ear>();
            var receiver = target.AddComponent<MarkerReceiver>();
            int wired = 0;
            receiver.Add("end", () => wired++);
            director.SetBinding(track, target);
            var reached = new List<double>();
            director.MarkerReached += (d, t, m) => reached.Add(d.Time);
            timeline.FixedDuration = 2;

            director.Play();
            Frames(4, 0.1f);
            Assert.Empty(ear.Heard);
            Frames(1, 0.1f);
            Assert.Equal(new[] { "end@0.5" }, ear.Heard);
            Assert.Equal(1, wired);
            // These steps run on to 1.5, still inside the duration of 2, so a marker that fired
            // again after being passed would be caught.
            Frames(10, 0.1f);
            Assert.Single(reached);
        }

        /// <summary>
        /// The marker sits at time 0, so Play alone fires it and no frame is stepped. A method name
        /// that does not exist ends up in the log instead of throwing out of Play.
        /// </summary>
        [Fact]
        public void MarkersWiredFromDataCallAMethodByName()
        {
            var (director, timeline) = NewDirector();
            var track = timeline.AddTrack<MarkerTrack>();
            track.AddMarker(0, "go");
            var target = new SceneObject("listener");
            var ear = target.AddComponent<Counter>();
            var receiver = target.AddComponent<MarkerReceiver>();
            receiver.Reactions.Add(new MarkerReaction { Marker = "go", Target = ear, Method = nameof(Counter.Bump) });
            receiver.Reactions.Add(new MarkerReaction { Marker = "go", Target = ear, Method = "Missing" });
            director.SetBinding(track, target);
            director.Play();
            Assert.Equal(1, ear.Count);
            Assert.True(Log.Contains("Missing"));
        }

        public sealed class Counter : Script
        {
            public int Count;

            public void Bump() => Count++;
        }

        /// <summary>
        /// Fifteen steps make 1.5 against a duration of 1. None stops and goes back to 0, Hold
        /// stays at 1 and still counts as playing, and Loop carries the excess over: 1.5 - 1 = 0.5.
        /// </summary>
        [Theory]
        [InlineData(DirectorWrapMode.None, false, 0.0)]
        [InlineData(DirectorWrapMode.Hold, true, 1.0)]
        [InlineData(DirectorWrapMode.Loop, true, 0.5)]
        public void TheWrapModeDecidesTheEnd(DirectorWrapMode wrap, bool playing, double time)
        {
            var (director, timeline) = NewDirector();
            timeline.FixedDuration = 1;
            director.WrapMode = wrap;
            director.Play();
            Frames(15, 0.1f);
            Assert.Equal(playing, director.IsPlaying);
            Assert.Equal(time, director.Time, 3);
            Assert.Equal(1.0, director.Duration);
        }

        /// <summary>
        /// No fixed duration is set, so the clip's end at 0.5 is the length. The third step reaches
        /// 0.6 and wraps to 0.1; the same copy goes on, with no pause or second play call.
        /// </summary>
        [Fact]
        public void ALoopingTimelineProcessesTheWrapFrameOnceAtTheWrappedTime()
        {
            var (director, timeline) = NewDirector();
            var track = timeline.AddTrack<PlayableTrack>("custom");
            var asset = new RecorderClip();
            asset.Template.Label = "c";
            track.AddClip(0, 0.5, asset);
            director.WrapMode = DirectorWrapMode.Loop;
            director.Play();
            Frames(3, 0.2f);
            var made = Assert.Single(Recorder.Made);
            Assert.Equal(new[] { "play", "c@0.0:", "c@0.2:", "c@0.4:", "c@0.1:" }, made.Calls);
        }

        /// <summary>
        /// Both the update mode and the wrap mode are changed while playing and must take effect
        /// from there. The last six steps bring 0.5 to 1.1, past the end, so None stops the
        /// director.
        /// </summary>
        [Fact]
        public void UnscaledUpdatePlaysThroughAStoppedClockAndGameTimeDoesNot()
        {
            var (director, timeline) = NewDirector();
            timeline.FixedDuration = 1;
            Clock.TimeScale = 0;
            director.Play();
            Frames(5, 0.1f);
            Assert.Equal(0.0, director.Time);
            director.UpdateMode = DirectorUpdateMode.UnscaledGameTime;
            Frames(5, 0.1f);
            Assert.Equal(0.5, director.Time, 3);
            director.WrapMode = DirectorWrapMode.None;
            Frames(6, 0.1f);
            Assert.Equal(PlayState.Stopped, director.State);
        }

        [Fact]
        public void AnActivationTrackShowsItsObjectDuringClipsAndRevertsOnStop()
        {
            var (director, timeline) = NewDirector();
            var track = timeline.AddTrack<ActivationTrack>();
            track.AddClip(0.2, 0.2);
            timeline.FixedDuration = 1;
            var prop = new SceneObject("prop");
            prop.SetActive(false);
            director.SetBinding(track, prop);
            director.Play();
            Assert.False(prop.ActiveSelf);
            Frames(2, 0.1f);
            Assert.True(prop.ActiveSelf);
            Frames(2, 0.1f);
            Assert.False(prop.ActiveSelf);
            Frames(1, -0f);
            // Setting the time is followed by a frame of zero length, which evaluates the timeline
            // at 0.3 without moving it on.
            director.Time = 0.3;
            Frames(1, 0f);
            Assert.True(prop.ActiveSelf);
            // Stopped in the middle of the clip, so the prop is active here and going back to
            // inactive can only come from restoring its state before playback.
            director.Stop();
            Assert.False(prop.ActiveSelf);
        }

        [Fact]
        public void PauseHoldsTimeAndPlayOnAwakeStartsWithTheObject()
        {
            var timeline = new TimelineAsset("intro") { FixedDuration = 3 };
            var obj = new SceneObject("TIMELINE");
            // Deactivated before the director is added, so that play on awake waits until the
            // asset is set and the object is switched on.
            obj.SetActive(false);
            var director = obj.AddComponent<PlayableDirector>();
            director.Asset = timeline;
            obj.SetActive(true);
            Assert.True(director.IsPlaying);
            Frames(3, 0.1f);
            director.Pause();
            Assert.Equal(PlayState.Paused, director.State);
            Frames(3, 0.1f);
            Assert.Equal(0.3, director.Time, 3);
            director.Play();
            Frames(1, 0.1f);
            Assert.Equal(0.4, director.Time, 3);
            director.Stop();
            Assert.Equal(0.0, director.Time);
            // A time set while stopped is the starting point of the next Play; only Stop puts it
            // back to 0.
            director.Time = 2;
            director.Play();
            Assert.Equal(2.0, director.Time);
        }

        /// <summary>
        /// Both clips cover the same time and the throwing one is added first, so the recorder gets
        /// its calls only if the exception is caught per behaviour. Thrower is not a Recorder, so
        /// the first entry in Made is the recording clip's copy.
        /// </summary>
        [Fact]
        public void AThrowingBehaviourIsLoggedAndTheTimelineGoesOn()
        {
            var (director, timeline) = NewDirector();
            var track = timeline.AddTrack<PlayableTrack>();
            track.AddClip(0, 1, new FactoryPlayableAsset((d, o) => new Thrower()));
            var asset = new RecorderClip();
            track.AddClip(0, 1, asset);
            director.Play();
            Frames(2, 0.1f);
            Assert.NotEmpty(Log.OfKind(LogKind.Exception));
            Assert.Equal(new[] { "play", "@0.0:", "@0.1:", "@0.2:" }, Recorder.Made[0].Calls);
        }

        private sealed class Thrower : PlayableBehaviour
        {
            public override void ProcessFrame(in PlayableFrame frame, StageObject? binding) => throw new System.InvalidOperationException("boom");
        }
    }
}
