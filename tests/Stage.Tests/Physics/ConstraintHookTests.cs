/*
 * Checks that a constraint written outside the engine can hold a body through the solver. The test
 * hands a Rod to AddConstraint and steps the world; Prepare stores the direction, length error and
 * effective mass that SolveVelocity and SolvePosition then use. Those fields describe one pose of
 * the body, so Prepare has to run before the solving calls.
 */
using System;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Physics
{
    /// <summary>The solver runs outside constraints beside its contacts: a rod holding a body at a fixed distance.</summary>
    public class ConstraintHookTests : WorldTest
    {
        private sealed class Rod : IPhysicsConstraint
        {
            public Body Body = null!;
            public Vector3 Pivot;
            public float Length;
            private Vector3 m_n;
            private float m_mass, m_error;

            public bool Prepare(PhysicsSpace space, float dt)
            {
                ref var b = ref space.SolverOf(Body);
                var d = b.Com - Pivot;
                float len = d.Length();
                // A body on the pivot gives no direction to divide by, so this returns false
                // before m_n and m_mass are refreshed.
                if (len < 1e-6f) return false;
                m_n = d / len;
                m_error = len - Length;
                float k = Vector3.Dot(m_n, b.InvMass * m_n);
                // With no inverse mass along the rod, m_mass becomes 0 and both impulses vanish
                // instead of dividing by zero.
                m_mass = k > 0 ? 1 / k : 0;
                return true;
            }

            /// <summary>
            /// Rod keeps no impulse between steps, so there is none to reapply.
            /// </summary>
            public void WarmStart(PhysicsSpace space)
            {
            }

            public void SolveVelocity(PhysicsSpace space, float dt)
            {
                ref var b = ref space.SolverOf(Body);
                float lambda = -m_mass * Vector3.Dot(b.V, m_n);
                b.ApplyImpulse(m_n * lambda, Vector3.Zero);
            }

            public void SolvePosition(PhysicsSpace space, float dt)
            {
                ref var b = ref space.SolverOf(Body);
                // The bias asks for a fifth of the length error per step: an error of 0.05 at dt
                // 0.02 adds 0.2 * 0.05 / 0.02 = 0.5.
                float lambda = -m_mass * (Vector3.Dot(b.PV, m_n) + 0.2f * m_error / dt);
                b.ApplyPseudoImpulse(m_n * lambda, Vector3.Zero);
            }
        }

        [Fact]
        public void AConstraintAddedToTheSpaceHoldsASwingingBody()
        {
            var ball = Make.Dynamic(Make.Sphere("Bob", new Vector3(2, 5, 0), 0.2f));
            // The bob starts level with the pivot, so the lowest point of its circle is 5 - 2 = 3.
            var rod = new Rod { Body = ball, Pivot = new Vector3(0, 5, 0), Length = 2 };
            World.PhysicsSpace.AddConstraint(rod);
            float lowest = float.MaxValue, worst = 0;
            for (int i = 0; i < 150; i++)
            {
                Frames(1);
                lowest = MathF.Min(lowest, ball.Position.Y);
                worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(ball.Position, rod.Pivot) - 2));
            }
            Assert.InRange(lowest, 2.9f, 3.1f); // swings through the bottom of the circle
            Assert.True(worst < 0.05f, $"rod stretched by {worst}");

            World.PhysicsSpace.RemoveConstraint(rod);
            Frames(20);
            Assert.True(Vector3.Distance(ball.Position, rod.Pivot) > 2.2f, "falls free once removed");
        }
    }
}
