using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Relay
{
    /// <summary>
    /// A serialising frame of a race in the world: five views (four characters and the race state object), two of them
    /// this client's (its character and the state object) writing their streams, and three remote characters' updates
    /// read. Against it, the same values written and read through boxed objects, as the Parts' code would.
    /// </summary>
    [MemoryDiagnoser]
    public class RelayStreamBench
    {
        private World m_world = null!;
        private RelayClientState m_client = null!;
        private readonly RelayReader m_reader = new();
        private byte[] m_update = null!;
        private readonly int[] m_remote = new int[3];
        private readonly RelayWriter m_boxedWriter = new();

        /// <summary>The race state: a byte and two ints.</summary>
        public sealed class State : Script, IRelaySerialized
        {
            public byte Value = 2;
            public int Stamp = 1_000;
            public int Start = 900;

            public void Serialize(RelayStream stream)
            {
                if (stream.IsWriter)
                {
                    stream.Write(Value);
                    stream.Write(Stamp);
                    stream.Write(Start);
                }
                else
                {
                    Value = stream.ReadByte();
                    Stamp = stream.ReadInt();
                    Start = stream.ReadInt();
                }
            }
        }

        /// <summary>A character: the hammer head's position.</summary>
        public sealed class Hammer : Script, IRelaySerialized
        {
            public Vector3 Head = new(1, 2, 3);

            public void Serialize(RelayStream stream)
            {
                if (stream.IsWriter) stream.Write(Head);
                else Head = stream.ReadVector3();
            }
        }

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            Resources.RegisterTemplate("bench/Character", () => Template<Hammer>("Character"));
            Resources.RegisterTemplate("bench/State", () => Template<State>("State"));
            RelayClient.Settings.StartInOfflineMode = true;
            RelayClient.ConnectUsingSettings();
            RelayClient.JoinRandomRoom("Offline", 4);
            m_world.Step(0.016f);
            m_client = RelayClient.State;
            RelayClient.Create("bench/Character", Vector3.Zero, Quaternion.Identity);
            RelayClient.CreateRoomObject("bench/State", Vector3.Zero, Quaternion.Identity);
            for (int i = 0; i < 3; i++)
            {
                m_remote[i] = (i + 2) * 1000 + 1;
                m_client.Instantiated(new RelayInstantiation(m_remote[i], i + 2, i + 2, false, "bench/Character", Vector3.Zero, Quaternion.Identity, 0, null));
            }
            var w = new RelayWriter();
            w.Value(new Vector3(4, 5, 6));
            m_update = w.Written.ToArray();
            Frame();
        }

        private static SceneObject Template<T>(string name) where T : Component, new()
        {
            var root = Resources.CreateTemplate(name);
            root.AddComponent<RelayView>();
            root.AddComponent<T>();
            return root;
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        [Benchmark(Baseline = true)]
        public void Frame()
        {
            m_client.WriteStreams();
            for (int i = 0; i < m_remote.Length; i++)
            {
                m_reader.Reset(m_update, 0, m_update.Length);
                m_client.StreamArrived(m_remote[i], 1, m_reader);
            }
        }

        /// <summary>The same frame's values through boxed writes and reads (what a stream of objects would cost).</summary>
        [Benchmark]
        public float BoxedValues()
        {
            m_boxedWriter.Reset();
            m_boxedWriter.Value((object)(byte)2);
            m_boxedWriter.Value((object)1_000);
            m_boxedWriter.Value((object)900);
            m_boxedWriter.Value((object)new Vector3(1, 2, 3));
            float sum = 0;
            for (int i = 0; i < 3; i++)
            {
                m_reader.Reset(m_update, 0, m_update.Length);
                sum += ((Vector3)m_reader.Value()!).X;
            }
            return sum;
        }
    }
}
