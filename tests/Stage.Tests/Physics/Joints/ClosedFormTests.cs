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
        public void AFrictionlessPendulumFromNinetyDegreesKeepsItsEnergyAndItsPeriod(bool configurable)
        {
            Stage.Physics.Gravity = new Vector3(0, -G, 0);
            var ball = Make.Sphere("Ball", new Vector3(2, 0, 0), 0.1f);
            var body = Make.Dynamic(ball);
            body.AngularDrag = 0;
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
                Assert.False(body.IsSleeping, $"the pendulum fell asleep in step {step}");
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

        public enum SpringKind
        {
            SpringJoint,
            Drive,
            HingeSpring,
        }

        /// <summary>
        /// A stiffness of 100 on a mass of 1 (or a turn of inertia 1), no gravity, started 0.5 from rest: the period is
        /// 2 pi sqrt(m/k) and the swing keeps exp(-c t / 2m) of its size. (A spring joint's damper is not held to the
        /// closed form: the joint only ever pulls toward its range, so its damper brakes the swings away from it alone.)
        /// </summary>
        [Theory]
        [InlineData(SpringKind.SpringJoint, 0f)]
        [InlineData(SpringKind.Drive, 0f)]
        [InlineData(SpringKind.Drive, 1f)]
        [InlineData(SpringKind.HingeSpring, 0f)]
        [InlineData(SpringKind.HingeSpring, 1f)]
        public void ASpringKeepsItsSwingButForWhatItsDamperTakes(SpringKind kind, float damper)
        {
            const float k = 100f, start = 0.5f;
            Func<float> offset;
            Body swinging;
            if (kind == SpringKind.HingeSpring)
            {
                // A ball of inertia 1 turning about its centre, its spring's target half a radian away.
                var ball = Make.Sphere("Ball", Vector3.Zero, 0.5f);
                var body = Make.Dynamic(ball, 10f);
                body.UseGravity = false;
                body.AngularDrag = 0;
                swinging = body;
                var hinge = ball.SceneObject.AddComponent<HingeJoint>();
                hinge.Axis = new Vector3(0, 0, 1);
                hinge.UseSpring = true;
                hinge.Spring = new JointSpring(k, damper, start * 180f / MathF.PI);
                offset = () => start - hinge.Angle * MathF.PI / 180f;
            }
            else
            {
                var box = Make.Box("Box", new Vector3(1 + start, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
                var body = Make.Dynamic(box, 1f);
                body.UseGravity = false;
                swinging = body;
                if (kind == SpringKind.SpringJoint)
                {
                    var spring = box.SceneObject.AddComponent<SpringJoint>();
                    spring.AutoConfigureConnectedAnchor = false;
                    spring.ConnectedAnchor = new Vector3(0, 0, 0);
                    spring.Spring = k;
                    spring.Damper = damper;
                    spring.MinDistance = spring.MaxDistance = 1;
                    spring.Tolerance = 0;
                }
                else
                {
                    var joint = box.SceneObject.AddComponent<ConfigurableJoint>();
                    joint.AutoConfigureConnectedAnchor = false;
                    joint.ConnectedAnchor = new Vector3(1, 0, 0);
                    joint.YMotion = joint.ZMotion = JointMotion.Locked;
                    joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = JointMotion.Locked;
                    joint.XDrive = new JointDrive(k, damper);
                }
                offset = () => body.Position.X - 1;
            }

            // The fifth crest after the start, placed between steps by a parabola through the three steps round it.
            const float dt = 0.02f;
            float a = start, b = offset(), crestTime = 0, crest = 0;
            int crests = 0;
            for (int step = 1; crests < 5; step++)
            {
                Frames(1);
                float c = offset();
                if (step > 1 && b > a && b >= c && b > 0)
                {
                    float curve = a - 2 * b + c;
                    float shift = curve < 0 ? 0.5f * (a - c) / curve : 0;
                    crestTime = (step - 1 + shift) * dt;
                    crest = b - 0.25f * (a - c) * shift;
                    crests++;
                }
                a = b;
                b = c;
                Assert.True(step < 1000, "no fifth crest");
                Assert.False(swinging.IsSleeping, $"the spring fell asleep in step {step}");
            }
            float period = 2 * MathF.PI * MathF.Sqrt(1 / k);
            Assert.InRange(crestTime / 5, period * 0.98f, period * 1.02f);
            float expected = start * MathF.Exp(-0.5f * damper * crestTime);
            // Undamped, the step's own rhythm lets a crest pass the start by a few thousandths; it never grows.
            if (damper == 0) Assert.True(crest >= 0.95f * start && crest <= 1.01f * start, $"the swing is {crest / start:P1} of its start");
            else Assert.True(MathF.Abs(crest - expected) <= 0.05f * expected, $"the swing is {crest}, its closed form {expected}");
        }
    }
}
