/*
 * Steps particle systems through frames of chosen length and checks how particles are born, age,
 * move and die, and when the system counts as stopped. NewBurst builds a system that fires a
 * single burst of motionless particles, so a test changes only what it is about. GetParticles
 * fills a buffer owned by the caller, and edits to it take effect only when SetParticles hands it
 * back. Steer uses that round trip every frame to guide particles to a target.
 */
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Media
{
    public sealed class ParticleSystemTests : WorldTest
    {
        /// <summary>
        /// The object is switched off while the settings are made, so the system wakes and starts
        /// playing with all of them in place. Added to an active object, it could start on its
        /// defaults first.
        /// </summary>
        private static ParticleSystem NewBurst(int count, float lifetime, bool looping = false)
        {
            var obj = new SceneObject("fx");
            obj.SetActive(false);
            var ps = obj.AddComponent<ParticleSystem>();
            ps.RateOverTime = 0;
            ps.Looping = looping;
            ps.Duration = 1;
            ps.StartLifetime = lifetime;
            ps.StartSpeed = 0;
            ps.Shape = ParticleShape.Point;
            ps.Bursts = new[] { new ParticleBurst(0, count) };
            obj.SetActive(true);
            return ps;
        }

        [Fact]
        public void ABurstAgesOnScaledTimeAndDiesThenTheSystemStops()
        {
            var ps = NewBurst(10, 1f);
            Assert.True(ps.IsPlaying);
            Frames(1, 0.1f);
            Assert.Equal(10, ps.ParticleCount);
            var buffer = new Particle[16];
            Assert.Equal(10, ps.GetParticles(buffer));
            // The burst is born during this first frame and is not aged by it, so the full second
            // remains. The frame counts below build on this.
            Assert.Equal(1f, buffer[0].RemainingLifetime, 4);

            Clock.TimeScale = 0;
            // Two seconds of real time pass at a time scale of 0, and no particle ages.
            Frames(20, 0.1f);
            Assert.Equal(10, ps.ParticleCount);

            Clock.TimeScale = 1;
            // Nine frames use up 0.9 s of the 1 s lifetime; the tenth, run separately below, is
            // the one that ends it.
            Frames(9, 0.1f);
            Assert.Equal(10, ps.ParticleCount);
            Assert.False(ps.IsStopped);
            Frames(1, 0.1f);
            Assert.Equal(0, ps.ParticleCount);
            Assert.True(ps.IsStopped);
            Assert.False(ps.IsPlaying);
        }

        [Fact]
        public void UnscaledSimulationRunsThroughATimeScaleOfZero()
        {
            var ps = NewBurst(3, 0.5f);
            ps.UseUnscaledTime = true;
            Clock.TimeScale = 0;
            // The first frame gives birth to the particles, and the five that follow spend their
            // 0.5 s, though scaled time stands still.
            Frames(1, 0.1f);
            Frames(5, 0.1f);
            Assert.Equal(0, ps.ParticleCount);
        }

        [Fact]
        public void ALoopingBurstFiresOncePerCycleAndRateEmitsOverTime()
        {
            var ps = NewBurst(2, 10f, looping: true);
            // 2.5 s of a 1 s cycle hold bursts at 0, 1 and 2 s: three times 2 particles. The 10 s
            // lifetime keeps them all alive to be counted.
            Frames(25, 0.1f);
            Assert.Equal(6, ps.ParticleCount);
            ps.Clear();
            ps.Bursts = System.Array.Empty<ParticleBurst>();
            ps.RateOverTime = 10;
            Frames(10, 0.1f);
            // One second at 10 a second is 10 particles, but adding up steps of 0.1 can fall just
            // short of the last one, so 9 is accepted too.
            Assert.InRange(ps.ParticleCount, 9, 10);
        }

        [Fact]
        public void EmitRespectsMaxParticlesAndStartsAStoppedSystemWithoutEmitting()
        {
            var obj = new SceneObject("fx");
            var ps = obj.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            // The object is active when the component is added, so turning off play on awake may
            // come too late; the explicit stop makes the starting state certain.
            ps.Stop();
            ps.MaxParticles = 5;
            ps.StartLifetime = 1;
            Assert.True(ps.IsStopped);
            ps.Emit(8);
            Assert.Equal(5, ps.ParticleCount);
            Assert.True(ps.IsPlaying);
            // Live particles are enough to count as playing. Emitting is a separate state, which
            // Emit does not turn on.
            Assert.False(ps.IsEmitting);
            // 1.1 s outlasts the 1 s lifetime, and the system stops by itself once its last
            // particle is gone.
            Frames(11, 0.1f);
            Assert.True(ps.IsStopped);
        }

        [Fact]
        public void StopLetsParticlesFinishAndStopAndClearEndsThemAtOnce()
        {
            var ps = NewBurst(4, 1f, looping: true);
            Frames(1, 0.1f);
            ps.Stop();
            Assert.False(ps.IsEmitting);
            Assert.True(ps.IsPlaying);
            Assert.Equal(4, ps.ParticleCount);
            ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            Assert.True(ps.IsStopped);
            Assert.Equal(0, ps.ParticleCount);
        }

        [Fact]
        public void ParticlesWrittenBackKeepTheirEditsAndZeroLifetimeRemovesThem()
        {
            var ps = NewBurst(3, 5f);
            ps.GravityModifier = 0;
            Frames(1, 0.1f);
            var buffer = new Particle[ps.MaxParticles];
            int n = ps.GetParticles(buffer);
            // With no start speed and no gravity, this edit is the only cause of movement: 1 unit
            // a second for 0.25 s gives exactly 0.25.
            buffer[0].Velocity = new Vector3(1, 0, 0);
            buffer[1].RemainingLifetime = 0;
            ps.SetParticles(buffer, n);
            // Slot 1 had its lifetime set to 0, so it is dropped as the buffer is handed back,
            // before any frame runs.
            Assert.Equal(2, ps.ParticleCount);
            Frames(1, 0.25f);
            ps.GetParticles(buffer);
            Assert.Equal(new Vector3(0.25f, 0, 0), buffer[0].Position);
        }

        [Fact]
        public void GravityAndWorldSpaceMoveParticlesInTheWorld()
        {
            var ps = NewBurst(1, 5f);
            ps.SimulationSpace = ParticleSpace.World;
            ps.GravityModifier = 1;
            ps.Transform.Position = new Vector3(10, 0, 0);
            // Clearing and playing again starts the cycle afresh from the new place, so the burst
            // is born at x 10.
            ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            ps.Play();
            Frames(1, 0.1f);
            ps.Transform.Position = new Vector3(50, 0, 0);
            Frames(1, 0.1f);
            var buffer = new Particle[1];
            ps.GetParticles(buffer);
            // The emitter has moved on to x 50, but a particle simulated in world space stays
            // where it was born.
            Assert.Equal(10f, buffer[0].Position.X, 4);
            Assert.True(buffer[0].Velocity.Y < 0);
        }

        /// <summary>Steers every particle toward a target in late update, as the header's flying coins do.</summary>
        private sealed class Steer : Script
        {
            public ParticleSystem? Emitter;
            public Vector3 Target;
            public int Arrived;
            /// <summary>
            /// Kept from frame to frame and remade only when MaxParticles changes, so it has room
            /// for every live particle.
            /// </summary>
            private Particle[] m_buffer = System.Array.Empty<Particle>();

            protected override void OnLateUpdate()
            {
                if (Emitter is null || Emitter.IsStopped) return;
                if (m_buffer.Length != Emitter.MaxParticles) m_buffer = new Particle[Emitter.MaxParticles];
                int n = Emitter.GetParticles(m_buffer);
                // The system is playing but holds nothing, so everything has arrived; stopping it
                // lets the check at the top end later updates early.
                if (n == 0)
                {
                    Emitter.Stop();
                    return;
                }
                for (int i = 0; i < n; i++)
                {
                    var p = m_buffer[i];
                    p.Velocity = Vector3.Normalize(Target - p.Position) * 10f;
                    // Tests for passing the target, not for being near it, so a long step cannot
                    // jump over. With the target at (0, 5, 0), a particle at y 4 gives 5 and flies
                    // on; at y 5.2 it gives -1 and has arrived. This assumes particles set out
                    // from around the origin.
                    if (Vector3.Dot(p.Position - Target, -Target) <= 0)
                    {
                        // A lifetime of 0 removes the particle at SetParticles, so it is not
                        // counted again next frame.
                        p.RemainingLifetime = 0;
                        Arrived++;
                    }
                    m_buffer[i] = p;
                }
                Emitter.SetParticles(m_buffer, n);
            }
        }

        [Fact]
        public void ParticlesSteeredInLateUpdateReachTheirTargetAndTheSystemStops()
        {
            var obj = new SceneObject("coins");
            var ps = obj.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Stop();
            ps.MaxParticles = 20;
            ps.StartLifetime = 10;
            ps.StartSpeed = 0;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.1f;
            var steer = obj.AddComponent<Steer>();
            steer.Emitter = ps;
            steer.Target = new Vector3(0, 5, 0);
            ps.Emit(12);
            // Five units at 10 units a second take about 0.5 s. The 1.5 s run here leaves room to
            // spare yet is far below the 10 s lifetime, so particles end by arriving and not by
            // age.
            Frames(30, 0.05f);
            Assert.Equal(12, steer.Arrived);
            Assert.True(ps.IsStopped);
        }

        [Theory]
        [InlineData(ParticleShape.Point)]
        [InlineData(ParticleShape.Sphere)]
        [InlineData(ParticleShape.Cone)]
        public void ShapesEmitWithinTheirRadiusWithStartValuesInRange(ParticleShape shape)
        {
            var ps = NewBurst(50, 5f);
            // Clears the system so that the buffer holds only what Emit makes under the new
            // settings. No frame runs afterwards, so positions and speeds are those at birth.
            ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            ps.Shape = shape;
            ps.ShapeRadius = 2;
            ps.StartSpeed = new ParticleValue(1, 3);
            ps.StartSize = new ParticleValue(0.5f, 1);
            ps.Emit(50);
            var buffer = new Particle[50];
            ps.GetParticles(buffer);
            foreach (var p in buffer)
            {
                Assert.True(p.Position.Length() <= 2.0001f);
                Assert.InRange(p.Velocity.Length(), 0.999f, 3.001f);
                Assert.InRange(p.StartSize, 0.5f, 1f);
                // Point and cone send particles toward +z, while a sphere may send them any way.
                if (shape != ParticleShape.Sphere) Assert.True(p.Velocity.Z > 0);
            }
        }
    }
}
