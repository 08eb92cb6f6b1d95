/*
 * Checks that a perfectly aligned column of boxes stays upright for a simulated minute under
 * several heights, gravities and frictions. The boxes start with tiny gaps, settle, and are
 * watched for 3000 steps of 0.02 s. Sideways drift and tilt are judged by their worst value over
 * the run, heights and speeds by their final ones.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Physics
{
    /// <summary>Stacks that stand by symmetry alone: nothing in the scene leans, so nothing may fall.</summary>
    public class StackTests : WorldTest
    {
        [Theory]
        [InlineData(10, 21f, 0.6f)]
        [InlineData(5, 21f, 0.6f)]
        [InlineData(10, 9.81f, 0.6f)]
        [InlineData(10, 21f, 0f)]
        public void AnAlignedStackOfBoxesStandsForAMinute(int count, float gravity, float friction)
        {
            Stage.Physics.Gravity = new Vector3(0, -gravity, 0);
            Make.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            var material = new PhysicsMaterial { Friction = friction };
            var boxes = new List<Body>();
            for (int i = 0; i < count; i++)
            {
                var box = Make.Box($"Box{i}", new Vector3(0, 0.5f + 1.001f * i, 0), Vector3.One);
                box.Material = material;
                boxes.Add(Make.Dynamic(box));
            }
            // Kept over all boxes and steps, so a lean that later rights itself still fails.
            float worstOff = 0, worstTilt = 0;
            for (int step = 0; step < 3000; step++)
            {
                Frames(1);
                foreach (var b in boxes)
                {
                    var p = b.Position;
                    worstOff = MathF.Max(worstOff, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
                    worstTilt = MathF.Max(worstTilt, StageMath.Angle(Quaternion.Identity, b.Rotation));
                }
            }
            Assert.True(worstOff < 0.01f, $"a box left its column by {worstOff}");
            Assert.True(worstTilt < 1f, $"a box tilted {worstTilt} degrees");
            for (int i = 0; i < count; i++)
            {
                // Resting: each box on the one below, within the solver's allowed overlap.
                Assert.InRange(boxes[i].Position.Y, 0.5f + i - 0.01f * (i + 1), 0.5f + i + 0.001f * i);
                // The height alone could be right in passing; a speed near zero shows that the box
                // has come to rest there.
                Assert.True(boxes[i].Velocity.Length() < 0.01f, $"box {i} still moves at {boxes[i].Velocity}");
            }
        }
    }
}
