using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Stage.Tests.Physics;
using Xunit;

namespace Stage.Tests.Physics.Joints
{
    /// <summary>Jointed bodies against their closed forms, at the default step: swings that keep their energy.</summary>
    public class ClosedFormTests : WorldTest
    {
        private const float G = 9.81f;

        /// <summary>A pendulum of length 2 released from 90 degrees: 4 sqrt(L/g) K(sin 45 degrees), the ball's own turn included.</summary>
        private const double ElliptPeriod = 3.350;

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_frictionless_pendulum_from_ninety_degrees_keeps_its_energy_and_its_period(bool configurable)
        {
            Stage.Physics.Gravity = new Vector3(0, -G, 0);
            var ball = Make.Sphere("Ball", new Vector3(2, 0, 0), 0.1f);
            var body = Make.Dynamic(ball);
            Joint joint;
            if (configurable)
            {
                var c = ball.SceneObject.AddComponent<ConfigurableJoint>();
                c.XMotion = c.YMotion = c.ZMotion = JointMotion.Locked;
                joint = c;
            }
            else
            {
                var h = ball.SceneObject.AddComponent<HingeJoint>();
                h.Axis = new Vector3(0, 0, 1);
                joint = h;
            }
            joint.Anchor = new Vector3(-2, 0, 0);
            const float inertia = 0.4f * 0.1f * 0.1f;
            double Energy() => 0.5 * body.Velocity.LengthSquared() + 0.5 * inertia * body.AngularVelocity.LengthSquared()
                + G * (body.Position.Y + 2);

            // Once a period, where the ball turns back at the right: the energy there, and when.
            double start = Energy();
            var turns = new List<(int step, double energy)>();
            float lastVx = 0, worstGap = 0;
            for (int step = 1; turns.Count < 21; step++)
            {
                Frames(1);
                float vx = body.Velocity.X;
                if (lastVx > 0 && vx <= 0 && body.Position.X > 0) turns.Add((step, Energy()));
                lastVx = vx;
                worstGap = MathF.Max(worstGap, Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor));
                Assert.True(step < 4000, "the pendulum stopped swinging");
            }
            double previous = start;
            foreach (var (_, energy) in turns)
            {
                Assert.True(energy >= 0.98 * previous, $"a period kept {energy / previous:P2} of its energy");
                Assert.True(energy <= previous * 1.0005 && energy <= start, $"the energy rose from {previous} to {energy}");
                previous = energy;
            }
            double period = (turns[^1].step - turns[0].step) * 0.02 / (turns.Count - 1);
            Assert.InRange(period, ElliptPeriod * 0.99, ElliptPeriod * 1.01);
            Assert.True(worstGap < 0.01f, $"the ball left its anchor by {worstGap}");
        }
    }
}
