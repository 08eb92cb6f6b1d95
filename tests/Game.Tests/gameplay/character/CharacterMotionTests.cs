using System;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>The shipped character moved by its hammer alone, over flat ground.</summary>
    public sealed class CharacterMotionTests : GameplayTest
    {
        /// <summary>
        /// Holds the aim at <see cref="From"/> degrees until a swing window opens, then sweeps it to <see cref="To"/> in
        /// <see cref="Steps"/> fixed steps and holds it there; angles are around the body where the sweep began.
        /// </summary>
        public sealed class Sweep : Script
        {
            public CharacterController? Character;
            public float From, To;
            public int Steps = 2;
            private int m_start = -1, m_step;
            private Vector3 m_pivot;

            protected override void OnFixedStep()
            {
                var hammer = Character!.hammer!;
                if (m_start < 0) m_pivot = Character.Transform.Position;
                float t = m_start < 0 ? 0 : Math.Clamp((m_step - m_start) / (float)Steps, 0, 1);
                m_step++;
                hammer.CalculatePhysics(OnCircle(m_pivot, From + (To - From) * t, 2f));
                if (m_start < 0 && m_step >= 50 && hammer.SwingStartTime == Clock.RealtimeSinceStartup) m_start = m_step;
            }
        }

        /// <summary>A bot's default aim cycle: 75, 305 and 215 degrees around the body at radius 2, 0.3 s each.</summary>
        public sealed class BotCycle : Script
        {
            private static readonly float[] s_angles = { 75f, 305f, 215f };
            public CharacterController? Character;
            private Vector3 m_aim;
            private int m_step;

            protected override void OnFixedStep()
            {
                if (m_step % 15 == 0) m_aim = OnCircle(Character!.Transform.Position, s_angles[m_step / 15 % 3], 2f);
                m_step++;
                Character!.hammer!.CalculatePhysics(m_aim);
            }
        }

        private CharacterController Ready(float limit)
        {
            Ground(Vector3.Zero);
            var character = Spawn(Vector3.Zero);
            character.hammer!.JumpAngleLimit = limit;
            character.hammer.Enable();
            return character;
        }

        [Theory]
        [InlineData(160f, true)]
        [InlineData(float.MaxValue, false)]
        public void AWideSwingEndingOnTheGroundFlicksTheCharacterForward(float limit, bool flicks)
        {
            var character = Ready(limit);
            // From up and ahead (75 degrees) over the top to the ground behind: 165 degrees in two steps.
            var sweep = character.SceneObject.AddComponent<Sweep>();
            sweep.Character = character;
            sweep.From = 75f;
            sweep.To = 240f;
            Frames(50);
            float x0 = character.Transform.Position.X;

            float widest = 0f;
            for (int i = 0; i < 90; i++)
            {
                Frames(1);
                widest = MathF.Max(widest, character.hammer!.LastContactSwingAngle);
            }

            float moved = character.Transform.Position.X - x0;
            Assert.True(widest >= 160f, $"the widest swing on touching ground was {widest}");
            if (flicks) Assert.True(moved > 0.5f, $"moved {moved}");
            // The swing alone vaults the body backward, over its hammer.
            else Assert.True(moved < -1f, $"moved {moved} without a flick");
        }

        [Fact]
        public void TheBotsAimCycleWalksTheCharacterRight()
        {
            var character = Ready(float.MaxValue);
            character.SceneObject.AddComponent<BotCycle>().Character = character;

            Frames(500);

            Assert.True(character.Transform.Position.X >= 3f, $"walked to {character.Transform.Position}");
            Assert.InRange(character.Transform.Position.Y, 0.9f, 5f);
        }
    }
}
