using System;
using System.Buffers.Binary;

namespace Stage
{
    /// <summary>A sound resource (".wav", PCM): its format, length and sample bytes.</summary>
    public sealed class AudioClip : Asset
    {
        [Serialize] private int m_channels;
        [Serialize] private int m_frequency;
        [Serialize] private int m_samples;
        [Serialize] private byte[] m_data = Array.Empty<byte>();

        public AudioClip()
        {
        }

        /// <summary>A silent clip made at run time: <paramref name="samples"/> sample frames at <paramref name="frequency"/> Hz.</summary>
        public AudioClip(string name, int samples, int channels, int frequency) : base(name)
        {
            if (samples < 0 || channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(samples));
            m_samples = samples;
            m_channels = channels;
            m_frequency = frequency;
        }

        public int Channels => m_channels;

        /// <summary>Sample frames per second.</summary>
        public int Frequency => m_frequency;

        /// <summary>Sample frames (one per channel group).</summary>
        public int Samples => m_samples;

        /// <summary>Seconds.</summary>
        public float Length => m_frequency == 0 ? 0f : (float)m_samples / m_frequency;

        /// <summary>The PCM sample bytes as stored (shared: treat as read-only).</summary>
        public byte[] Data => m_data;

        /// <summary>Reads a RIFF/WAVE file of PCM samples; the error text says what is wrong.</summary>
        internal static AudioClip ReadWav(string name, byte[] file)
        {
            if (file.Length < 12 || file[0] != 'R' || file[1] != 'I' || file[2] != 'F' || file[3] != 'F'
                || file[8] != 'W' || file[9] != 'A' || file[10] != 'V' || file[11] != 'E')
                throw new FormatException("not a RIFF/WAVE file");
            int channels = 0, rate = 0, bits = 0;
            byte[]? data = null;
            int pos = 12;
            while (pos + 8 <= file.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(file, pos, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(pos + 4, 4));
                if (size < 0 || pos + 8 + (long)size > file.Length) throw new FormatException($"chunk '{id}' runs past the end");
                var body = file.AsSpan(pos + 8, size);
                if (id == "fmt ")
                {
                    if (size < 16) throw new FormatException("short format chunk");
                    channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                }
                else if (id == "data")
                {
                    data = body.ToArray();
                }
                pos += 8 + size + (size & 1);
            }
            if (channels <= 0 || rate <= 0 || bits <= 0 || bits % 8 != 0) throw new FormatException("missing or bad format chunk");
            if (data is null) throw new FormatException("no data chunk");
            var clip = new AudioClip(name, data.Length / (channels * bits / 8), channels, rate);
            clip.m_data = data;
            return clip;
        }
    }
}
