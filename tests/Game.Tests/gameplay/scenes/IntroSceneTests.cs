using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.App;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Gameplay.LevelScenes
{
    /// <summary>The intro over the shipped "Intro" scene and fixture scenes, the level it hands over to recorded.</summary>
    public class IntroSceneTests : LevelSceneTest
    {
        private const string HandOver = "TrackScreenOpen(LoadRaceSingleScreen)";
        private readonly RecordingScreens m_screens;
        private readonly List<string> m_progress = new();

        public IntroSceneTests()
        {
            m_screens = new RecordingScreens(Events);
            Router.screens = m_screens;
        }

        private (IntroScene intro, Future load) Begin(string? scene = null)
        {
            var intro = new IntroScene(new SingleGameBundle(LevelOf("1-1"), 1));
            if (scene is not null) intro.sceneName = scene;
            return (intro, intro.Load((fraction, text) => m_progress.Add(text!)));
        }

        /// <summary>Steps until the level is asked for; the unscaled time from the intro scene's load to then.</summary>
        private double UntilHandOver()
        {
            Assert.True(FramesUntil(() => World.FindObject(IntroScene.TimelineObjectName) is not null));
            double loaded = Clock.UnscaledTimeAsDouble;
            Assert.True(FramesUntil(() => Reports.Contains(HandOver)));
            return Clock.UnscaledTimeAsDouble - loaded;
        }

        [Fact]
        public void TheIntroHandsOverHalfASecondBeforeItsTimelineEnds()
        {
            var (_, load) = Begin();
            bool loaded = false;
            load.Then(() => loaded = true);
            Assert.True(FramesUntil(() => loaded));
            Assert.Contains("LOADING 0%", m_progress);
            Assert.All(m_progress, text => Assert.Matches("^LOADING [0-9]+%$", text));
            var director = World.FindObject(IntroScene.TimelineObjectName)!.GetComponent<PlayableDirector>()!;
            Assert.Equal(4.0, director.Duration, 3);
            Assert.True(director.IsPlaying);
            Assert.DoesNotContain(HandOver, Reports);

            Assert.True(FramesUntil(() => Reports.Contains(HandOver)));
            Assert.InRange(director.Time, 3.5, 3.55);
            Frames(20);
            Assert.Equal(1, m_screens.Calls.Count(c => c == "make SingleGameScene"));
            Assert.NotNull(World.FindObject(Defines.UI.LoaderPostIntro.Split('/')[^1] + "(Clone)"));
        }

        [Theory]
        [InlineData("tests/IntroShort")]
        [InlineData("tests/IntroStopped")]
        public void AShortOrStoppedTimelineHandsOverAfterAFifthOfASecond(string scene)
        {
            Begin(scene);
            Assert.InRange(UntilHandOver(), 0.2, 0.26);
        }

        [Theory]
        [InlineData("tests/Empty", "Cant find TIMELINE object in scene. Please, add it")]
        [InlineData("tests/IntroNoDirector", "TIMELINE object has no PlayableDirector. Please, add it")]
        public void AnIntroWithoutItsTimelineFails(string scene, string message)
        {
            var (_, load) = Begin(scene);
            Exception? error = null;
            load.Catch(e => error = e);
            Assert.True(FramesUntil(() => error is not null));
            Assert.IsType<InvalidOperationException>(error);
            Assert.Equal(message, error!.Message);
            Frames(30);
            Assert.DoesNotContain(HandOver, Reports);
        }

        [Fact]
        public void ADroppedIntroHandsOverNothing()
        {
            var (intro, _) = Begin();
            Assert.True(FramesUntil(() => World.FindObject(IntroScene.TimelineObjectName) is not null));
            intro.Drop();
            Frames(250);
            Assert.DoesNotContain(HandOver, Reports);
        }

        [Fact]
        public void APictureOfTheIntro()
        {
            Begin();
            Assert.True(FramesUntil(() => World.FindObject(IntroScene.TimelineObjectName) is not null));
            Frames(160);
            using var picture = ScreenPicture.Take(colliders: false);
            picture.Save("intro");
            Assert.True(World.FindObject("Door")!.ActiveSelf);
            Assert.True(World.FindObject("Swing")!.ActiveSelf);
            Assert.True(World.FindObject("Glow")!.ActiveSelf);
            CharacterPictures.AssertShowsTheCharacter(picture, Camera.Main!, World.FindFirst<Ostrel.Gameplay.CharacterController>()!);
        }
    }
}
