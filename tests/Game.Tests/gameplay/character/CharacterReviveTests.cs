using System;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay
{
    /// <summary>
    /// A character killed with its hammer in any pose comes back as at a fresh start: the hammer's head on the body's
    /// side of the ground under the spawn, and the player's finger walking it as far as from the level's start. Frames of
    /// 0.02 s; the finger aims as the autopilot's does, at points around the body held on the screen.
    /// </summary>
    public sealed class CharacterReviveTests : LevelTest
    {
        private const int Finger = 3;

        // The bot's default aim cycle around the body, at the hammer's full reach, 15 frames each: it walks right.
        private static readonly float[] s_walk = { 75f, 305f, 215f };

        private readonly ITestOutputHelper m_output;

        public CharacterReviveTests(ITestOutputHelper output)
        {
            m_output = output;
        }

        private static Vector3 Around(Vector3 centre, float degrees, float radius = 2f)
        {
            float a = degrees * StageMath.Deg2Rad;
            return centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius;
        }

        /// <summary>Holds the finger on the screen over <paramref name="world"/> for the next frame.</summary>
        private static void Touch(GameControl control, Vector3 world)
        {
            var screen = control.Camera!.WorldToScreenPoint(world);
            InputFeed.Touch(Finger, new Vector2(screen.X, screen.Y));
        }

        /// <summary>Walks the character with the finger for <paramref name="frames"/> frames; how far right it got.</summary>
        private float Walk(GameControl control, int frames)
        {
            var body = control.Character!.Transform;
            float x0 = body.Position.X;
            var aim = body.Position;
            for (int i = 0; i < frames; i++)
            {
                if (i % 15 == 0) aim = Around(body.Position, s_walk[i / 15 % s_walk.Length]);
                Touch(control, aim);
                Frame();
            }
            return body.Position.X - x0;
        }

        /// <summary>
        /// Where the head is against the level: its centre above the top of the ground at x, and no level collider
        /// (triggers aside) between the body and the head, so the ground is not between them.
        /// </summary>
        private static void AssertHeadFree(CharacterController character, float groundTop, string when)
        {
            var head = character.hammer!.Position;
            var body = character.Transform.Position;
            Assert.True(head.Y > groundTop, $"{when}: the hammer's head is at {head}, under the ground's top {groundTop}");
            var along = head - body;
            int level = Layers.MaskOf(Layers.NameToLayer("Default"));
            bool blocked = Physics.Raycast(body, Vector3.Normalize(along), out var hit, along.Length(), level, TriggerQuery.Ignore);
            Assert.False(blocked, $"{when}: {hit.Collider?.SceneObject.Name} lies between the body at {body} and the hammer's head at {head}");
        }

        [Theory]
        // The race: a saw of the course, the fall off its back into the kill volume; the race's revive at the start.
        [InlineData("levels/race/race1", "Saw1", 270f, false)] // vaulted up into the saw on the hammer, its handle straight down
        [InlineData("levels/race/race1", "Saw1", 250f, true)] // mid-swing, down and behind
        [InlineData("levels/race/race2", "Saw1", 238f, false)] // as the autopilot's race of seed 1 dies
        [InlineData("levels/race/race1", "Saw2", 300f, false)]
        [InlineData("levels/race/race1", "Saw2", 90f, false)] // the hammer over the head
        [InlineData("levels/race/race1", "FallKill", 270f, false)]
        [InlineData("levels/race/race1", "FallKill", 0f, true)]
        // A single-player level: a kill volume, the level controller's revive at the trap's spawn.
        [InlineData("tests/Traps", "KillVolume", 270f, false)]
        [InlineData("tests/Traps", "KillVolume", 200f, true)]
        public void AReviveAfterADeathInAnyPoseWalksAsAFreshStartDoes(string level, string trap, float poseDegrees, bool swinging)
        {
            Scenes.Load(level);
            var control = World.FindFirst<GameControl>()!;
            Assert.True(FramesUntil(() => control.ready), "the level never got ready");
            bool race = level.StartsWith("levels/race/", StringComparison.Ordinal);
            if (race) PvpRevive.Install();
            var character = control.Character!;
            var death = character.GetComponent<CharacterDeath>()!;
            control.CharacterControls!.UpdateControlMode(GameControlMode.Finger);
            Frames(25); // standing, past the input's start delay
            const float groundTop = 0f; // the levels' ground under their start and spawn

            var start = character.Transform.Position;
            float fresh = Walk(control, 240);
            Assert.True(fresh > 2f, $"from the start the walk got {fresh} right");

            // The pose: the finger holds the head at its reach around the body, then (swinging) sweeps it across.
            var body = character.Transform;
            for (int i = 0; i < 30; i++)
            {
                Touch(control, Around(body.Position, poseDegrees));
                Frame();
            }
            if (swinging)
            {
                Touch(control, Around(body.Position, poseDegrees + 180f));
                Frames(3);
            }
            var killer = World.FindObject(trap)!.GetComponentInChildren<Trap>()!;
            var place = killer.Transform.Position;
            // Into the saw or the kill volume; off the back of the course to fall into the race's.
            body.Position = trap == "FallKill" ? new Vector3(-12f, 1f, 0f) : place;
            var aim = Around(body.Position, poseDegrees);
            for (int i = 0; i < 150 && !death.IsDead; i++)
            {
                // The finger stays down through the death, at the pose's point, as the autopilot's does.
                if (trap == "FallKill") aim = Around(body.Position, poseDegrees);
                Touch(control, aim);
                Frame();
            }
            Assert.True(death.IsDead, $"{trap} killed nobody");
            var spawn = death._spawn!.Position;

            if (race) Assert.True(FramesWithin(() => !death.IsDead, PvpRevive.ReviveDelaySeconds + 0.1), "the race never revived the character");
            else
            {
                Frames(100);
                control.Revive();
            }
            Assert.Equal(spawn, body.Position);
            Frames(5);
            AssertHeadFree(character, groundTop, "just after the revive");

            float revived = Walk(control, 240);
            m_output.WriteLine($"{level} {trap} {poseDegrees} {swinging}: from the start {fresh}, after the revive {revived}, start {start}, spawn {spawn}");
            AssertHeadFree(character, groundTop, "after the walk");
            Assert.True(Math.Abs(revived - fresh) < 0.25f * fresh, $"after the revive the walk got {revived} right, from the start {fresh}");
        }
    }
}
