using System.Collections.Generic;

namespace Stage
{
    /// <summary>One sound start: what a source played, how, and when.</summary>
    public readonly record struct AudioPlayRecord(
        AudioSource Source, AudioClip Clip, float Volume, float Pitch, bool OneShot, bool Loop, MixerGroup? Output, int Frame);

    /// <summary>
    /// The most recent sound starts of the process, headless stand-in for hearing them: tests and tools read what
    /// played. Keeps the last <see cref="Capacity"/> entries.
    /// </summary>
    public static class AudioHistory
    {
        public const int Capacity = 256;

        private static readonly AudioPlayRecord[] s_ring = new AudioPlayRecord[Capacity];
        private static int s_head;
        private static int s_count;

        /// <summary>Sounds started since the last clear, including those no longer kept.</summary>
        public static long TotalCount { get; private set; }

        /// <summary>Entries kept, at most <see cref="Capacity"/>.</summary>
        public static int Count => s_count;

        /// <summary>The kept entry <paramref name="index"/>, 0 being the oldest.</summary>
        public static AudioPlayRecord Get(int index)
        {
            if ((uint)index >= (uint)s_count) throw new System.ArgumentOutOfRangeException(nameof(index));
            return s_ring[(s_head + index) % Capacity];
        }

        /// <summary>The kept entries, oldest first, into <paramref name="into"/> (cleared first).</summary>
        public static void CopyTo(List<AudioPlayRecord> into)
        {
            into.Clear();
            for (int i = 0; i < s_count; i++) into.Add(s_ring[(s_head + i) % Capacity]);
        }

        public static void Clear()
        {
            System.Array.Clear(s_ring);
            s_head = 0;
            s_count = 0;
            TotalCount = 0;
        }

        internal static void Add(in AudioPlayRecord record)
        {
            TotalCount++;
            if (s_count < Capacity)
            {
                s_ring[(s_head + s_count) % Capacity] = record;
                s_count++;
                return;
            }
            s_ring[s_head] = record;
            s_head = (s_head + 1) % Capacity;
        }

        static AudioHistory() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => Clear();
    }
}
