/*
 * Checks what holds for a whole fixed step: where gravity comes from, the order of callbacks, and
 * repeatable results. The repeatability tests share Run, which builds one fixed scene, steps it
 * 500 times and reduces the poses to hashes. One test compares two runs with each other, another
 * compares a run with a stored value. Run adds its bodies to the current world, so a second run
 * needs a new World.Create first.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Physics
{
    /// <summary>The step as a whole: gravity from the settings file, the order within a fixed step, and the same poses step for step.</summary>
    public partial class DynamicsTests
    {
        [Fact]
        public void GravityComesFromTheSettingsFileIsWritableAndSurvivesASceneChange()
        {
            Assert.Equal(new Vector3(0, -21, 0), Stage.Physics.Gravity);
            Stage.Physics.Gravity = new Vector3(0, -6, 0);
            World.ReplaceScene("Next");
            Assert.Equal(new Vector3(0, -6, 0), Stage.Physics.Gravity);
            var body = Make.Dynamic(Make.Sphere("Ball", Vector3.Zero, 0.5f));
            Frames(1);
            // One step from rest gives -6 * 0.02 = -0.12, which shows that the written value
            // reaches the solver and not only the property.
            Assert.Equal(-6f * 0.02f, body.Velocity.Y, 5);

            var dir = Path.Combine(DataDir, "content");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "physics.json"), "{ \"gravity\": [0, -9.5, 1] }");
            // The root must point at the new folder before World.Create, which loads gravity again
            // and so replaces the -6 written above.
            AppInfo.ContentRoot = dir;
            World.Create(new WorldOptions { Seed = 1 });
            Assert.Equal(new Vector3(0, -9.5f, 1), Stage.Physics.Gravity);
            // Valid JSON with a value of the wrong kind: creation goes on with the default and
            // leaves a log entry naming the setting.
            File.WriteAllText(Path.Combine(dir, "physics.json"), "{ \"gravity\": \"down\" }");
            World.Create(new WorldOptions { Seed = 1 });
            Assert.Equal(Stage.Physics.DefaultGravity, Stage.Physics.Gravity);
            Assert.Contains(Log.Entries, e => e.Message.Contains("gravity"));
        }

        private sealed class StepOrder : Script
        {
            /// <summary>
            /// Inside this class Log means this list, not the Log whose Entries the gravity test
            /// reads.
            /// </summary>
            public List<string> Log = new();

            protected override void OnFixedStep() => Log.Add("fixed");

            protected override void OnContactBegin(Contact contact) => Log.Add("contact");

            /// <summary>
            /// Begin and stay write the same word, so the expected sequence does not depend on
            /// whether the contact is new in that step.
            /// </summary>
            protected override void OnContactStay(Contact contact) => Log.Add("contact");

            protected override void OnStart() => StartRoutine(Waits());

            private IEnumerator Waits()
            {
                while (true)
                {
                    yield return WaitForFixedStep.Instance;
                    Log.Add("after");
                }
            }
        }

        [Fact]
        public void EachFixedStepRunsCallbacksThenPhysicsThenContactsThenWaitsAndTimeScaleZeroStopsIt()
        {
            Make.Ground();
            var box = Make.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
            var body = Make.Dynamic(box);
            var order = box.SceneObject.AddComponent<StepOrder>();
            Frames(3);
            // Only the last three entries are compared, which keeps the start-up steps out of the
            // check.
            Assert.Equal(new[] { "fixed", "contact", "after" }, order.Log.GetRange(order.Log.Count - 3, 3).ToArray());

            // Lifted clear of the ground, the box would fall if even one step ran, so an unchanged
            // height of 3 proves that physics stood still too.
            body.Position = new Vector3(0, 3, 0);
            Clock.TimeScale = 0;
            order.Log.Clear();
            Frames(10);
            Assert.Empty(order.Log);
            Assert.Equal(3f, body.Position.Y);
        }

        [Fact]
        public void TheSameSceneGivesTheSamePosesStepForStep()
        {
            var first = Run(out var trace1);
            World.Create(new WorldOptions { Seed = 1 });
            var second = Run(out var trace2);
            Assert.Equal(first, second);
            // The traces also catch runs that part on the way and end alike.
            Assert.Equal(trace1, trace2);
            Assert.NotEqual(0UL, first);
        }

        /// <summary>
        /// The poses after 500 steps, stored: any change to what the engine computes shows here. A deliberate change of
        /// the physics (tuning, a solver mend) updates the value in the same commit. Bodies of the pile
        /// come to rest and fall asleep within the 500 steps.
        /// </summary>
        private const ulong StoredPoseHash = 0x5C0A94CC9231BC80UL;

        [Fact]
        public void ThePosesAfter500StepsMatchTheStoredHash()
            => Assert.Equal(StoredPoseHash.ToString("X16"), Run(out _).ToString("X16"));

        /// <summary>A mixed pile dropped on a tilted floor; returns a hash of every pose after 500 steps.</summary>
        private static ulong Run(out List<ulong> perStep)
        {
            Make.Ground();
            Make.Box("Ramp", new Vector3(-4, 1, 0), new Vector3(6, 0.5f, 4), StageMath.Euler(0, 0, -20));
            var bodies = new List<Body>();
            for (int i = 0; i < 12; i++)
            {
                // Four columns in x and three rows in z, each body 0.9 higher than the last. Body
                // 5 starts at (-3.9, 8.5, 0.4) as a capsule of mass 1.75, moving at -1 along x.
                var p = new Vector3(-5 + (i % 4) * 1.1f, 4 + i * 0.9f, (i % 3) * 0.4f - 0.4f);
                Collider c = (i % 3) switch
                {
                    0 => Make.Box($"B{i}", p, new Vector3(0.8f, 0.6f, 0.7f), StageMath.Euler(i * 7, i * 11, i * 13)),
                    1 => Make.Sphere($"S{i}", p, 0.35f),
                    _ => Make.Capsule($"C{i}", p, 0.25f, 1.2f, i % 2 == 0 ? 0 : 2),
                };
                var b = Make.Dynamic(c, 0.5f + i * 0.25f);
                b.Velocity = new Vector3(i % 2 == 0 ? 1 : -1, 0, 0);
                bodies.Add(b);
            }
            perStep = new List<ulong>();
            for (int s = 0; s < 500; s++)
            {
                World.Current.Step(0.02f);
                // Samples after steps 50, 100 and so on to 500, ten in all; the last equals the
                // returned hash.
                if (s % 50 == 49) perStep.Add(Hash(bodies));
            }
            return Hash(bodies);
        }

        /// <summary>
        /// The stored hash depends on this shared function as well, so a change there alters the
        /// value even if the physics stays the same.
        /// </summary>
        private static ulong Hash(List<Body> bodies) => Joints.HammerSwing.Hash(bodies);
    }
}
