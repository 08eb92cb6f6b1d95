using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>The timeline triggers: the shipped cut-scene on the fixture level "tests/Boosts", and announcements alone.</summary>
    public sealed class CutSceneTests : LevelTest
    {
        private readonly GameControl m_control;
        private readonly CharacterController m_character;
        private readonly TimelineTriggerStart m_cutScene;
        private int m_activated;
        private int m_deactivated;

        public CutSceneTests()
        {
            m_control = ReadyLevel("Boosts");
            m_character = m_control.Character!;
            m_cutScene = Stage.World.Current.FindFirst<TimelineTriggerStart>()!;
            MessageBroker.Default.Receive<TimeLineActivatedMessage>().Subscribe(new ActionObserver<TimeLineActivatedMessage>(_ => m_activated++));
            MessageBroker.Default.Receive<TimeLineDeactivatedMessage>().Subscribe(new ActionObserver<TimeLineDeactivatedMessage>(_ => m_deactivated++));
            Frames(25);
        }

        private Collider Capsule => m_character.GetComponent<CapsuleCollider>()!;

        private static Collider Stray(string name, int layer, string tag = Tags.Player)
        {
            var obj = new SceneObject(name) { Tag = tag, Layer = layer };
            obj.Transform.Position = new Vector3(-60, 5, 0);
            return obj.AddComponent<BoxCollider>();
        }

        /// <summary>Walks the character into the cut-scene's trigger.</summary>
        private void Enter()
        {
            m_character.TeleportTo(m_cutScene.Transform.Position);
            Assert.True(FramesWithin(() => m_cutScene.isPlayed || m_cutScene.multiTicket != 1, 2));
        }

        private void Leave()
        {
            m_character.TeleportTo(new Vector3(2, 1, 0));
            Frames(5);
        }

        [Fact]
        public void AnAnnouncementWithAMaximumOf2FiresThreeTimesAndALayerOutsideItsMaskNeverCounts()
        {
            var trigger = new SceneObject("Announce").AddComponent<TimeLineTrigger>();
            trigger._mask = 1 << Layers.NameToLayer("Player");
            trigger._maxTriggeredCount = 2;
            var outside = Stray("Prop", Layers.Default);
            trigger.InvokeTriggerEnter(outside);
            Assert.Equal((0, 0), (m_activated, trigger._triggeredCount));

            for (int i = 0; i < 5; i++) trigger.InvokeTriggerEnter(Capsule);
            Assert.Equal(3, m_activated);
            Assert.Equal(3, trigger._triggeredCount);

            var off = new SceneObject("Off").AddComponent<TimeLineTrigger>();
            off._mask = -1;
            off._enableTrigger = false;
            off.InvokeTriggerEnter(Capsule);
            Assert.Equal(3, m_activated);
        }

        [Fact]
        public void ACutSceneStopsTimeInputAndBotsWhileTheLevelTimeRunsAndPlaysOnceWithoutMulti()
        {
            var bot = Place("CharacterGame", new Vector3(-20, 1, 0)).GetComponent<CharacterBotControls>()!;
            var controls = m_control.CharacterControls!;
            float before = m_control.time;
            Enter();

            Assert.True(m_cutScene.isPlayed);
            Assert.Equal(0f, Clock.TimeScale);
            Assert.Same(Capsule, m_cutScene.col);
            Assert.Equal(1, m_activated);
            Assert.False(controls.IsActive);
            Assert.True(bot.IsPaused);
            var held = m_character.Transform.Position;
            Frames(50);
            Assert.Equal(held, m_character.Transform.Position);
            Assert.InRange(m_control.time - before, 1f, 1.2f);

            Assert.True(FramesUntil(() => !m_cutScene.isPlayed));
            Assert.Equal(1f, Clock.TimeScale);
            Assert.Equal(1, m_deactivated); // the timeline's last marker
            Assert.True(controls.IsActive);
            Assert.False(bot.IsPaused);
            Assert.Equal(0, m_cutScene.multiTicket);

            Leave();
            Enter();
            Frames(5);
            Assert.False(m_cutScene.isPlayed); // spent
            Assert.Equal(1f, Clock.TimeScale);
        }

        [Fact]
        public void WithMultiACutScenePlaysAgainOnALaterEntryButNotWhileItPlays()
        {
            m_cutScene.multi = true;
            Enter();
            var director = m_cutScene.playableDirector!;
            Frames(10);
            double at = director.Time;
            m_cutScene.InvokeTriggerEnter(Capsule); // while playing
            Assert.Equal(at, director.Time);
            Assert.Equal(0, m_cutScene.multiTicket);

            Assert.True(FramesUntil(() => !m_cutScene.isPlayed));
            Assert.Equal(1, m_cutScene.multiTicket);
            Leave();
            Enter();
            Assert.True(m_cutScene.isPlayed);
            Assert.Equal(0f, Clock.TimeScale);
        }

        [Fact]
        public void APlayerColliderOfAnotherNameStartsNothingAndAnEndGameCutSceneOpensTheDoor()
        {
            m_cutScene.InvokeTriggerEnter(Stray("CharacterGame", Layers.NameToLayer("Player")));
            Assert.False(m_cutScene.isPlayed);
            Assert.Equal(1, m_cutScene.multiTicket);

            int doors = 0;
            m_control.doorOpened += () => doors++;
            m_cutScene.Mode = TimelineTriggerStart.AfterModeTimeLine.EndGame;
            Enter();
            Assert.Equal(0, doors);
            Assert.True(FramesUntil(() => !m_cutScene.isPlayed));
            Assert.Equal(1, doors);
        }

        [Fact]
        public void AnEndGameCutSceneStartedByNoCharacterLogsItAndEndsNothing()
        {
            int doors = 0;
            m_control.doorOpened += () => doors++;
            m_cutScene.Mode = TimelineTriggerStart.AfterModeTimeLine.EndGame;
            m_cutScene.InvokeTriggerEnter(Stray(TimelineTriggerStart.CharacterName, Layers.NameToLayer("Player")));
            Assert.True(m_cutScene.isPlayed);
            Assert.True(FramesUntil(() => !m_cutScene.isPlayed));
            Assert.True(Log.Contains("Character - is NULL"));
            Assert.Equal(0, doors);
        }

        [Fact]
        public void DestroyingTheTriggerMidCutSceneGivesTheTimeBack()
        {
            Enter();
            Assert.Equal(0f, Clock.TimeScale);
            StageObject.Destroy(m_cutScene.SceneObject);
            Frame();
            Assert.Equal(1f, Clock.TimeScale);
        }

        [Fact]
        public void TheCutSceneTemplateAnnouncesItsEndFromTheTimelinesLastMarker()
        {
            var director = m_cutScene.playableDirector!;
            Assert.Equal(DirectorUpdateMode.UnscaledGameTime, director.UpdateMode);
            Assert.Equal(DirectorWrapMode.None, director.WrapMode);
            Assert.False(director.IsPlaying);
            director.Play();
            Assert.True(FramesUntil(() => m_deactivated > 0));
            Assert.InRange(director.Time, 0, director.Duration);
        }

        /// <summary>
        /// The whole character is on the player layer: a hammer reaching into the trigger before the body must not
        /// announce a cut-scene that never plays, or input and bots would wait for an end that never comes.
        /// </summary>
        [Fact]
        public void TheCutSceneTemplateAnnouncesWhenItsTimelineStartsNotWhenTheHammerReachesIn()
        {
            var announce = m_cutScene.GetComponent<TimeLineTrigger>()!;
            announce.InvokeTriggerEnter(m_character.hammer!.HammerCollider!);
            Frames(2);
            Assert.Equal(0, m_activated);
            Assert.True(m_control.CharacterControls!.IsActive);

            Enter();
            Assert.True(FramesWithin(() => m_activated == 1, 2));
            Assert.True(FramesUntil(() => m_deactivated == 1));
            Assert.Equal(1, m_activated);
        }
    }
}
