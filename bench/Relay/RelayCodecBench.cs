using System.Numerics;
using BenchmarkDotNet.Attributes;
using LiteNetLib.Utils;
using Stage;

namespace Bench.Relay
{
    /// <summary>
    /// The two race stream layouts (the race state: a byte and two ints; a character: one Vector3) through the relay's
    /// typed, tagged codec, against the transport library's own untagged writer and reader.
    /// </summary>
    [MemoryDiagnoser]
    public class RelayCodecBench
    {
        private readonly RelayWriter m_writer = new();
        private readonly RelayReader m_reader = new();
        private readonly NetDataWriter m_netWriter = new();
        private readonly NetDataReader m_netReader = new();
        private byte[] m_state = null!;
        private byte[] m_hammer = null!;
        private byte[] m_netState = null!;

        [GlobalSetup]
        public void Setup()
        {
            WriteState();
            m_state = m_writer.Written.ToArray();
            WriteHammer();
            m_hammer = m_writer.Written.ToArray();
            NetWriteState();
            m_netState = m_netWriter.CopyData();
        }

        [Benchmark(Baseline = true)]
        public int WriteState()
        {
            m_writer.Reset();
            m_writer.Value((byte)2);
            m_writer.Value(123_456);
            m_writer.Value(-789);
            return m_writer.Length;
        }

        [Benchmark]
        public int ReadState()
        {
            m_reader.Reset(m_state, 0, m_state.Length);
            return m_reader.ByteValue() + m_reader.IntValue() + m_reader.IntValue();
        }

        [Benchmark]
        public int WriteHammer()
        {
            m_writer.Reset();
            m_writer.Value(new Vector3(1.5f, -2, 30));
            return m_writer.Length;
        }

        [Benchmark]
        public float ReadHammer()
        {
            m_reader.Reset(m_hammer, 0, m_hammer.Length);
            return m_reader.Vector3Value().X;
        }

        [Benchmark]
        public int NetWriteState()
        {
            m_netWriter.Reset();
            m_netWriter.Put((byte)2);
            m_netWriter.Put(123_456);
            m_netWriter.Put(-789);
            return m_netWriter.Length;
        }

        [Benchmark]
        public int NetReadState()
        {
            m_netReader.SetSource(m_netState);
            return m_netReader.GetByte() + m_netReader.GetInt() + m_netReader.GetInt();
        }
    }
}
