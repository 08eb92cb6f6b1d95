/*
 * Measures what a race spends per frame on keeping remote players' hammers and characters in step.
 * Setup joins an offline room, adds a second player, hands three of four characters to that player
 * and feeds them made-up network updates. The hammer benchmarks move three points toward fixed
 * targets and start over on arrival, so they never run out of work. No benchmark steps the world;
 * the character benchmark calls the components' ticks directly, which leaves the rest of a frame
 * out of the timing.
 */
using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;

namespace Bench
{
    /// <summary>
    /// The race's per-frame synchronisation work. <see cref="SmoothThreeHammers"/>: one smoothing step of three remote
    /// hammers' aim points (defaults: estimated speed, no extrapolation), beside the same move written by hand.
    /// <see cref="FourCharacters"/>: one frame's work of the synchronisation components of four characters, one owned
    /// here (its nickname check) and three copies (the smoothing step and the hammer's aim step toward it).
    /// </summary>
    [MemoryDiagnoser]
    public class RaceSyncBench
    {
        private World? m_world;
        private readonly RelayHammerPositionControl[] m_controls = new RelayHammerPositionControl[3];
        private readonly Vector3[] m_points = new Vector3[3];
        /// <summary>
        /// Kept apart from m_points, so the two hammer benchmarks do not move each other's points.
        /// </summary>
        private readonly Vector3[] m_smoothed = new Vector3[3];
        private readonly Vector3[] m_targets = { new(1, 2, 0), new(-1, 1.5f, 0), new(0.5f, 3, 0) };
        private readonly CharacterSyncrhonization[] m_characters = new CharacterSyncrhonization[4];

        [GlobalSetup]
        public void Setup()
        {
            AppInfo.ContentRoot = CharacterBench.FindContent();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            AppInfo.Reload();
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(10000, 1, 10);
            RelayClient.Offline = true;
            RelayClient.JoinRandomRoom("Offline", 4);
            // Room is dereferenced just below, so the join must have finished by the end of these
            // frames.
            for (int i = 0; i < 3; i++) m_world.Step(0.02f);
            var remote = new RelayPlayer(isLocal: false, joinNumber: 2) { UserId = "remote" };
            RelayClient.Room!.AddPlayer(remote);

            for (int i = 0; i < 3; i++)
            {
                var model = new RelayPositionModel { SynchronizeEnabled = true };
                m_controls[i] = new RelayHammerPositionControl(model);
                // Two updates one unit apart on X give the speed estimate a difference to work
                // from; the second is the target, so their order matters.
                Feed(m_controls[i], m_targets[i] - Vector3.UnitX);
                Feed(m_controls[i], m_targets[i]);
            }
            for (int i = 0; i < 4; i++)
            {
                var obj = RelayClient.Create("CharacterGame", new Vector3(i * 4, 1, 0), Quaternion.Identity)!;
                m_characters[i] = obj.GetComponent<CharacterSyncrhonization>()!;
                // Character 0 stays owned here; the other three pass to the remote player and
                // become copies that follow updates.
                if (i == 0) continue;
                obj.GetComponent<RelayView>()!.SetOwner(remote.JoinNumber);
            }
            for (int i = 0; i < 10; i++) m_world.Step(0.02f);
            for (int i = 1; i < 4; i++)
            {
                // Two differing positions per copy, both away from where it was created: character
                // 2 starts at (8, 1) and gets (9, 2), then (9.5, 2.5).
                m_characters[i].Serialize(Update(new Vector3(i * 4 + 1, 2, 0)));
                m_characters[i].Serialize(Update(new Vector3(i * 4 + 1.5f, 2.5f, 0)));
            }
            // Runs the measured call 100 times beforehand, so first-call work falls outside the
            // timing.
            for (int i = 0; i < 100; i++) FourCharacters();
        }

        private static RelayStream Update(Vector3 position)
        {
            var write = new RelayStream();
            write.BeginWrite();
            write.Write(position);
            var read = new RelayStream();
            // The written bytes are copied into a reading stream, so the receiver takes the
            // position in as if it had come from the network.
            read.BeginRead(new RelayReader(write.Written.ToArray()), write.Count);
            return read;
        }

        private static void Feed(RelayHammerPositionControl control, Vector3 position) => control.OnSerializeView(Vector3.Zero, Update(position));

        [Benchmark(Baseline = true)]
        public Vector3 ByHandThreeHammers()
        {
            float dt = Clock.DeltaTime;
            var sum = Vector3.Zero;
            for (int i = 0; i < 3; i++)
            {
                var d = m_targets[i] - m_points[i];
                float distance = d.Length();
                float step = dt * 10f;
                // Lands on the target when it is within one step, which avoids overshooting and
                // also a division by zero when the distance is 0. With a frame of 0.02 s the step
                // is 0.2, so the first target, about 2.24 away, is reached on the 12th call.
                m_points[i] = distance <= step ? m_targets[i] : m_points[i] + d / distance * step;
                sum += m_points[i];
                // Goes back to the origin only after the sum is taken, so the arrival point still
                // counts in the result.
                if (distance <= step) m_points[i] = Vector3.Zero;
            }
            return sum;
        }

        [Benchmark]
        public Vector3 SmoothThreeHammers()
        {
            var sum = Vector3.Zero;
            for (int i = 0; i < 3; i++)
            {
                var next = m_controls[i].UpdatePosition(m_smoothed[i]);
                // Arrived: start again from the origin, so every call does the full step.
                m_smoothed[i] = next == m_controls[i].GetNetworkPosition() ? Vector3.Zero : next;
                // Adds the position returned and not the stored one, which may just have been set
                // back to the origin.
                sum += next;
            }
            return sum;
        }

        [Benchmark]
        public void FourCharacters()
        {
            for (int i = 0; i < 4; i++) m_characters[i].Tick();
        }

        [GlobalCleanup]
        public void Cleanup() => m_world?.Dispose();
    }
}
