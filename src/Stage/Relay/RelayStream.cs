using System;
using System.Numerics;

namespace Stage
{
    /// <summary>A component whose state a view's stream carries: the owner writes it, the others read it in the same order.</summary>
    public interface IRelaySerialized
    {
        void Serialize(RelayStream stream);
    }

    /// <summary>
    /// One stream update of a view, written by its controller or read by the others. The boxed forms serve any codec
    /// value; the typed forms make nothing. A read of another type than was written throws
    /// <see cref="InvalidCastException"/>, as a cast of the boxed value would.
    /// </summary>
    public sealed class RelayStream
    {
        private readonly RelayWriter m_writer = new();
        private RelayReader? m_reader;
        private int m_count;
        private int m_left;

        /// <summary>True when the stream takes values (this client controls the view), false when it gives them.</summary>
        public bool IsWriter { get; private set; }

        /// <summary>How many values were written, or are left to read.</summary>
        public int Count => IsWriter ? m_count : m_left;

        internal ReadOnlySpan<byte> Written => m_writer.Written;

        internal void BeginWrite()
        {
            IsWriter = true;
            m_reader = null;
            m_writer.Reset();
            m_count = 0;
        }

        internal void BeginRead(RelayReader reader, int count)
        {
            IsWriter = false;
            m_reader = reader;
            m_left = count;
        }

        private RelayReader Next()
        {
            if (IsWriter || m_reader is null) throw new InvalidOperationException("This stream is being written.");
            if (m_left <= 0) throw new InvalidOperationException("The stream update holds no more values.");
            m_left--;
            return m_reader;
        }

        /// <summary>The writer, for one more value; a stream being read takes none.</summary>
        private RelayWriter Writing()
        {
            if (!IsWriter) throw new InvalidOperationException("This stream is being read.");
            m_count++;
            return m_writer;
        }

        /// <summary>Any codec value; one the wire cannot carry raises an <see cref="ArgumentException"/> and is not counted.</summary>
        public void Write(object? value)
        {
            if (!IsWriter) throw new InvalidOperationException("This stream is being read.");
            m_writer.Value(value);
            m_count++;
        }

        public object? Read() => Next().Value();

        public void Write(byte value) => Writing().Value(value);

        public void Write(int value) => Writing().Value(value);

        public void Write(float value) => Writing().Value(value);

        public void Write(Vector3 value) => Writing().Value(value);

        public void Write(Quaternion value) => Writing().Value(value);

        public byte ReadByte() => Next().ByteValue();

        public int ReadInt() => Next().IntValue();

        public float ReadFloat() => Next().FloatValue();

        public Vector3 ReadVector3() => Next().Vector3Value();

        public Quaternion ReadQuaternion() => Next().QuaternionValue();
    }
}
