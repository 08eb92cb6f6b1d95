/*
 * Runs the coin burst of the header/Coins template and checks how its particles are steered,
 * counted and ended. The constructor loads the template and hooks its two steering components,
 * MoveParticlesToTarget and CurrencyAnimator, to shared counters. Tests then emit particles,
 * sometimes place them by hand through Live and Place, and step frames until the system stops or a
 * frame limit is reached. The target's plane is Y = 0 here, with live particles above it.
 */
using System;
using System.Linq;
using System.Numerics;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Header
{
    public class CurrencyParticlesTests : GameTest
    {
        private readonly SceneObject m_root;
        private readonly ParticleSystem m_system;
        private readonly MoveParticlesToTarget m_mover;
        private readonly CurrencyAnimator m_animator;
        /// <summary>
        /// Raised by both steering components, so a test of one must not let the other handle the
        /// same particles. xUnit builds a new instance per test, which starts the counters at zero.
        /// </summary>
        private int m_arrived;
        private int m_stops;

        public CurrencyParticlesTests()
        {
            // Set before the load below, so that the template is looked up under the test's
            // Fixtures folder.
            AppInfo.ContentRoot = System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures");
            m_root = StageObject.Instantiate(Resources.Load<SceneObject>("header/Coins")!);
            var emitter = m_root.Transform.Find("Emitter")!.SceneObject;
            m_system = emitter.GetComponent<ParticleSystem>()!;
            m_mover = emitter.GetComponent<MoveParticlesToTarget>()!;
            m_animator = emitter.GetComponent<CurrencyAnimator>()!;
            m_mover.onParticleDestroyed.AddListener(() => m_arrived++);
            m_animator.onParticleDestroyed.AddListener(() => m_arrived++);
            m_animator.onStop.AddListener(() => m_stops++);
        }

        private Particle[] Live()
        {
            // The buffer has room for the maximum, and GetParticles returns how many entries it
            // filled; Take cuts off the unused rest.
            var buffer = new Particle[m_system.MaxParticles];
            return buffer.Take(m_system.GetParticles(buffer)).ToArray();
        }

        /// <summary>Places the live particles (position, velocity) by hand.</summary>
        private void Place(params (Vector3 position, Vector3 velocity)[] particles)
        {
            // Works on an array, so the edits take effect only through SetParticles. It needs at
            // least one tuple per live particle, or the index runs out of range.
            var buffer = Live();
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i].Position = particles[i].position;
                buffer[i].Velocity = particles[i].velocity;
            }
            m_system.SetParticles(buffer, buffer.Length);
        }

        [Fact]
        public void ABurstIsSteeredHomeAndEveryParticleDiesAtTheTargetsPlane()
        {
            m_mover.Emit(12);
            // Emit on the mover only records a request: the particles appear in the next frame.
            Assert.Equal(0, m_system.ParticleCount);
            Frame();
            Assert.Equal(12, m_system.ParticleCount);

            // The limit of 200 frames turns a burst that never ends into a failed assertion
            // instead of an endless loop.
            for (int frame = 0; frame < 200 && !m_system.IsStopped; frame++)
            {
                Frame();
                // Nothing lives beyond the plane through the target across the emitter's line.
                Assert.All(Live(), p => Assert.True(p.Position.Y > 0, "beyond the plane: " + p.Position));
            }
            Assert.True(m_system.IsStopped);
            Assert.Equal(12, m_arrived);
        }

        [Fact]
        public void AParticleExactlyOnThePlaneHasArrived()
        {
            m_mover.Emit(2);
            Frame();
            // The first particle is 40 to the side of the target but at Y = 0, so crossing the
            // plane counts as arrival, not closeness. The second, at Y = 50, must survive.
            Place((new Vector3(40, 0, 0), Vector3.Zero), (new Vector3(0, 50, 0), Vector3.Zero));
            Frame();
            Assert.Equal(1, m_arrived);
            var left = Assert.Single(Live());
            Assert.Equal(50f, left.Position.Y, 2);
        }

        [Fact]
        public void AParticleAlreadyAtFullSpeedKeepsItsVelocity()
        {
            m_mover.Emit(1);
            Frame();
            // Already heading for the target at 800, so steering has nothing to add and the
            // velocity must come back unchanged.
            Place((new Vector3(0, 200, 0), new Vector3(0, -800, 0)));
            Frame();
            var p = Assert.Single(Live());
            Assert.Equal(new Vector3(0, -800, 0), p.Velocity);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void TheAnimatorRaisesItsStopOnceTheBurstHasEnded(bool played)
        {
            // Hands the burst to the animator alone; with both enabled a coin could be counted
            // twice.
            m_mover.Enabled = false;
            m_animator.Enabled = true;
            if (played)
            {
                // Still emitting for its duration when the last coin arrives: the animator stops it.
                m_system.Bursts = new[] { new ParticleBurst(0, 5) };
                m_system.Duration = 30;
                m_system.Play();
                Frame();
            }
            else
            {
                // Emitted by hand, the emitter stops by itself with its last particle.
                m_system.Emit(5);
            }
            Assert.Equal(5, m_animator.particlesCount);
            for (int frame = 0; frame < 200 && m_stops == 0; frame++) Frame();
            // Extra frames after the first stop give a repeated onStop the chance to show; the
            // count must remain 1.
            Frames(3);
            Assert.True(m_system.IsStopped);
            Assert.Equal(5, m_arrived);
            Assert.Equal(1, m_stops);
        }

        [Fact]
        public void ASteererWithoutAnEmitterSwitchesItselfOff()
        {
            var obj = new SceneObject("bare");
            var mover = obj.AddComponent<MoveParticlesToTarget>();
            var animator = obj.AddComponent<CurrencyAnimator>();
            // The components get one frame to notice that their object has no particle system.
            Frame();
            Assert.False(mover.Enabled);
            Assert.False(animator.Enabled);
        }
    }
}
