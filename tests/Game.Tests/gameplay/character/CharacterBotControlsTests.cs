/*
 * Drives a bot character through simulated frames and checks where and when it aims its hammer.
 * Bot builds the scene and returns an inactive driver; a test then calls Activate, steps frames
 * and reads the driver's Picks, AimPoint and Radius. Run turns changes of Picks into a list with
 * time, angle and radius, while the hammer's AimSteps tells whether the hammer was really moved. A
 * frame lasts 0.02 s, so the frame counts are chosen against the first wait of up to 3 s and the
 * gaps of 0.2 to 0.4 s between picks.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    public sealed class CharacterBotControlsTests : GameplayTest
    {
        /// <summary>One pick as seen after its frame: when, the angle in [0, 360) and the radius around the body.</summary>
        private readonly record struct Pick(float Time, float Angle, float Radius, Vector3 Point);

        /// <summary>
        /// Replaces the default angle ranges, one vector per range in degrees; called with no
        /// arguments it gives an empty motion, not null.
        /// </summary>
        private static BotAiModel Model(params Vector2[] motion)
        {
            var model = new BotAiModel();
            model.AiConfiguration.Motion = motion;
            return model;
        }

        /// <summary>
        /// The room must be joined before the character is made through the relay, since a bot that
        /// is not owned here does not aim. InitializeAsBot must come before Activate, which leaves
        /// a character that is no bot inactive.
        /// </summary>
        private CharacterBotControls Bot(BotAiModel? ai = null)
        {
            OfflineRoom();
            Ground(Vector3.Zero);
            var view = SpawnNetworked(Vector3.Zero);
            view.Model!.InitializeAsBot("Bot", ai ?? new BotAiModel());
            return view.CharacterBotControls!;
        }

        /// <summary>Steps frames of the current world and notes each new pick.</summary>
        private static List<Pick> Run(CharacterBotControls bot, int frames)
        {
            var picks = new List<Pick>();
            // Starts from the current count, so picks made before the call are not reported and a
            // bot can be run in several stretches.
            int seen = bot.Picks;
            for (int i = 0; i < frames; i++)
            {
                Stage.World.Current.Step(0.02f);
                if (bot.Picks == seen) continue;
                seen = bot.Picks;
                var d = bot.AimPoint - bot.Transform.Position;
                float angle = MathF.Atan2(d.Y, d.X) * StageMath.Rad2Deg;
                // Atan2 gives -180 to 180 degrees, while the ranges are written from 0 to 360: a
                // point at -60 becomes 300 and falls in 280 to 330.
                picks.Add(new Pick(Clock.Time, angle < 0 ? angle + 360f : angle, bot.Radius, bot.AimPoint));
            }
            return picks;
        }

        [Fact]
        public void TheDefaultCycleWaitsThenWalksItsThreeRangesAndTheHammerClampsFarPoints()
        {
            var bot = Bot();
            float start = Clock.Time;
            bot.Activate();
            Assert.True(bot.IsActive);
            Assert.Equal(float.MaxValue, bot.GetComponent<CharacterController>()!.hammer!.JumpAngleLimit);

            var hammer = bot.GetComponent<CharacterController>()!.hammer!;
            var picks = new List<Pick>();
            int seen = 0;
            // 400 frames are 8 s. After a first wait of at most 3 s, about 5 s remain, which gives
            // some sixteen picks at a middle gap of 0.3 s.
            for (int i = 0; i < 400; i++)
            {
                Frame();
                // Checked on each frame, not just on picks: the hammer's offset stays between 0.5
                // and 2 although the picked radius goes up to 4.
                Assert.InRange(StageMath.Magnitude(hammer.LastOffset), 0.5f - 1e-4f, 2f + 1e-4f);
                if (bot.Picks == seen) continue;
                seen = bot.Picks;
                var d = bot.AimPoint - bot.Transform.Position;
                float angle = MathF.Atan2(d.Y, d.X) * StageMath.Rad2Deg;
                picks.Add(new Pick(Clock.Time, angle < 0 ? angle + 360f : angle, bot.Radius, bot.AimPoint));
            }

            Assert.True(picks.Count > 12);
            Assert.InRange(picks[0].Time - start, 0f, 3f + 0.02f);
            var ranges = new[] { (60f, 90f), (280f, 330f), (190f, 240f) };
            for (int k = 0; k < picks.Count; k++)
            {
                // The ranges are taken in turn, not drawn at random: pick 4 has 4 % 3 = 1 and must
                // lie in 280 to 330.
                var (min, max) = ranges[k % 3];
                Assert.InRange(picks[k].Angle, min - 0.01f, max + 0.01f);
                Assert.InRange(picks[k].Radius, 1f, 4f);
                // A pick is noticed at the end of a frame, so a gap may look up to one frame (0.02
                // s) longer than the wait; the 1e-3 covers rounding of the clock.
                if (k > 0) Assert.InRange(picks[k].Time - picks[k - 1].Time, 0.2f - 1e-3f, 0.4f + 0.02f + 1e-3f);
            }
            // Shows that the clamp was put to the test: some radius has to exceed the hammer's
            // limit of 2.
            Assert.Contains(picks, p => p.Radius > 2f);
        }

        [Fact]
        public void TheSameSeedGivesTheSameAimPoints()
        {
            var bot = Bot();
            bot.Activate();
            var first = Run(bot, 200).Select(p => p.Point).ToList();
            World.Dispose();

            using var again = Stage.World.Create(new WorldOptions { Seed = 1 });
            // The first bot belonged to the disposed world, so the whole scene is built again in
            // the new one.
            bot = Bot();
            bot.Activate();
            var second = Run(bot, 200).Select(p => p.Point).ToList();

            // Two empty lists would be equal as well, so the first run must have made picks.
            Assert.NotEmpty(first);
            Assert.Equal(first, second);
        }

        [Fact]
        public void ABotNotOwnedHereNeverAims()
        {
            Ground(Vector3.Zero);
            // Not made through the relay: no client owns it here.
            var character = Spawn(Vector3.Zero);
            var view = character.GetComponent<CharacterView>()!;
            view.Model!.InitializeAsBot("Bot", new BotAiModel());
            var bot = view.CharacterBotControls!;
            // Not assumed to be zero, because the hammer already aims once when it is enabled.
            int steps = character.hammer!.AimSteps;

            bot.Activate();
            // 6 s, twice the longest first wait, so an owned bot would have picked by now.
            Frames(300);

            // Ownership does not stop activation: the driver reports itself active and still makes
            // no pick.
            Assert.True(bot.IsActive);
            Assert.False(view.IsMine);
            Assert.Equal(0, bot.Picks);
            Assert.Equal(steps, character.hammer.AimSteps);
        }

        [Fact]
        public void ACharacterThatIsNotABotOrABotClearedByTheRaceDoesNotAct()
        {
            OfflineRoom();
            Ground(Vector3.Zero);
            var view = SpawnNetworked(Vector3.Zero);
            var bot = view.CharacterBotControls!;
            var hammer = view.CharacterController!.hammer!;
            // The local player's character carries a driver too; it has no behaviour until it is a bot.
            bot.Activate();
            Assert.False(bot.IsActive);

            view.Model!.InitializeAsBot("Bot", new BotAiModel());
            view.Model.IsBotActive = false;
            bot.Activate();
            int steps = hammer.AimSteps;
            Frames(250);
            Assert.Equal(0, bot.Picks);
            Assert.Equal(steps, hammer.AimSteps);

            // No second Activate is needed: setting the flag is enough for picks to begin within
            // the next 5 s.
            view.Model.IsBotActive = true;
            Frames(250);
            Assert.True(bot.Picks > 0);
        }

        [Fact]
        public void TheHammerStepsOncePerFrameAfterAPhysicsStep()
        {
            var bot = Bot();
            var hammer = bot.GetComponent<CharacterController>()!.hammer!;
            bot.Activate();
            Frames(2);
            int steps = hammer.AimSteps;

            // Twenty physics steps run here but ten aim steps are expected, so the count follows
            // frames and neither physics steps nor picks.
            Frames(10, 0.04f); // two fixed steps a frame
            Assert.Equal(steps + 10, hammer.AimSteps);
        }

        [Fact]
        public void ATimelineHoldsTheLastAimPointAndTheCycleResumesWhereItStopped()
        {
            var bot = Bot();
            var hammer = bot.GetComponent<CharacterController>()!.hammer!;
            bot.Activate();
            // Two picks use up the first two ranges, which leaves the third as the next one.
            Assert.True(FramesUntil(() => bot.Picks == 2));
            var held = bot.AimPoint;

            MessageBroker.Default.Publish(new TimeLineActivatedMessage());
            Assert.True(bot.IsPaused);
            Frame();
            int steps = hammer.AimSteps;
            // 2 s, five times the longest gap, so a cycle that was still running would show up as
            // further picks.
            Frames(100);
            Assert.Equal(held, bot.AimPoint);
            Assert.Equal(2, bot.Picks);
            Assert.Equal(steps, hammer.AimSteps);

            MessageBroker.Default.Publish(new TimeLineDeactivatedMessage());
            // 30 frames are 0.6 s, longer than the longest gap of 0.4 s, so the list holds at
            // least the one pick read below.
            var next = Run(bot, 30);
            Assert.InRange(next[0].Angle, 190f - 0.01f, 240f + 0.01f); // the third range, where the cycle stopped
        }

        [Fact]
        public void AMotionOfOneRangeAndRangesWrittenHighToLowDrawWithinThem()
        {
            // Both the angle range and the radius range below have their larger value first; the
            // picks must still lie between the two.
            var ai = Model(new Vector2(110f, 100f));
            ai.AiConfiguration.RadiusRange = new Vector2(3f, 1.5f);
            var bot = Bot(ai);
            bot.Activate();

            var picks = Run(bot, 400);

            // Assert.All passes on an empty list, so the count is checked first.
            Assert.True(picks.Count > 10);
            Assert.All(picks, p => Assert.InRange(p.Angle, 100f - 0.01f, 110f + 0.01f));
            Assert.All(picks, p => Assert.InRange(p.Radius, 1.5f, 3f));
        }

        [Fact]
        public void AnEmptyMotionIsRefusedNamingTheAiAssetAndTheBotStaysInactive()
        {
            var ai = Model();
            // The name has to appear in the logged error, so that whoever reads the log can find
            // the asset to correct.
            ai.Name = "Broken";
            var bot = Bot(ai);

            bot.Activate();
            Frames(200);

            Assert.False(bot.IsActive);
            Assert.Equal(0, bot.Picks);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.Contains("'Broken'") && e.Message.Contains("Motion"));
        }

        [Fact]
        public void StopAndDisablingEndTheRoutinesAndActivateStartsAgainFromTheFirstRange()
        {
            var bot = Bot();
            bot.Activate();
            Assert.True(FramesUntil(() => bot.Picks == 2));

            // Disabling the component has the same effect as Stop: it is inactive at once and the
            // pick count stands still.
            bot.Enabled = false;
            Assert.False(bot.IsActive);
            int picks = bot.Picks;
            Frames(100);
            Assert.Equal(picks, bot.Picks);

            bot.Enabled = true;
            bot.Activate();
            // Activation brings the first wait of up to 3 s again, so 4 s are run to be sure of a
            // pick. A cycle that merely resumed would give 190 to 240 here.
            var next = Run(bot, 200);
            Assert.InRange(next[0].Angle, 60f - 0.01f, 90f + 0.01f);
            bot.Stop();
            Assert.False(bot.IsActive);
        }

        [Fact]
        public void TheMediumModelCarriesABotFiveUnitsRightOverFlatGroundWithinFifteenSeconds()
        {
            var medium = Resources.Load<BotAiModel>("config/bots/Medium")!;
            var bot = Bot(medium);
            float x0 = bot.Transform.Position.X;
            bot.Activate();

            bool far = false;
            // 750 frames of 0.02 s are the fifteen seconds of the test's name; the loop ends early
            // once the bot is 5 units to the right of its start.
            for (int i = 0; i < 750 && !far; i++)
            {
                Frame();
                far = bot.Transform.Position.X - x0 >= 5f;
            }

            Assert.True(far, $"the bot reached x = {bot.Transform.Position.X}");
        }

        [Fact]
        public void TheDevelopmentViewDrawsThePickCircleAndTheAimPoint()
        {
            var bot = Bot();
            bot.Activate();
            Assert.True(FramesUntil(() => bot.Picks == 1));
            // Switched on after the first pick, so there is a circle and a point to draw; the
            // frame that follows draws them.
            GameplayDebug.DrawShapes = true;
            Frame();

            // Radius and colour together tell the pick circle from other spheres; the aim point is
            // known by its fixed radius of 0.3 and its place.
            Assert.Contains(DebugDraw.Shapes, s => s.Kind == DebugShapeKind.Sphere && s.Radius == bot.Radius && s.Color == new Color(1, 0, 1));
            Assert.Contains(DebugDraw.Shapes, s => s.Kind == DebugShapeKind.Sphere && s.Radius == 0.3f && s.From == bot.AimPoint);
        }
    }
}
