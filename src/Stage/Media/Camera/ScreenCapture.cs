using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Stage
{
    /// <summary>
    /// Screenshots of the headless screen: a PNG of the screen's size times a whole multiplier, filled with the main
    /// camera's background colour (black without one) until a frame drawer is installed.
    /// </summary>
    public static class ScreenCapture
    {
        /// <summary>The largest multiplier; beyond it an image would run to gigabytes.</summary>
        public const int MaxMultiplier = 8;

        /// <summary>
        /// Draws the current frame at a multiplier into PNG bytes. The kernel draws nothing itself; the picture project
        /// installs its drawer here, so screenshots show the frame where it is present.
        /// </summary>
        internal static Func<int, byte[]>? FrameDrawer;

        /// <summary>
        /// Writes the screenshot to <paramref name="path"/> (".png" recommended). A relative path is taken under the
        /// persistent data folder; a path that climbs out of it is refused. Returns the full path written.
        /// </summary>
        public static string Capture(string path, int multiplier = 1)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(path);
            CheckMultiplier(multiplier);
            var full = ResolvePath(path);
            if (FrameDrawer is { } draw)
            {
                AtomicFile.WriteAllBytes(full, draw(multiplier));
                return full;
            }
            int width = Screen.Width * multiplier;
            int height = Screen.Height * multiplier;
            var background = Camera.Main?.BackgroundColor ?? Color.Black;
            using var image = new MemoryStream();
            WritePng(image, width, height, background);
            AtomicFile.WriteAllBytes(full, image.GetBuffer().AsSpan(0, (int)image.Length));
            return full;
        }

        /// <summary>
        /// The full path a screenshot goes to: a full path is the caller's choice of place; a relative one is taken under
        /// the persistent data folder and may not climb out of it.
        /// </summary>
        internal static string ResolvePath(string path)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(path);
            return Path.IsPathFullyQualified(path) ? Path.GetFullPath(path) : DataFiles.Resolve(path);
        }

        internal static void CheckMultiplier(int multiplier)
        {
            if (multiplier < 1 || multiplier > MaxMultiplier)
                throw new ArgumentOutOfRangeException(nameof(multiplier), multiplier, $"The multiplier is in 1..{MaxMultiplier}.");
        }

        static ScreenCapture() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => FrameDrawer = null;

        /// <summary>An 8-bit RGBA PNG of one colour, written row by row.</summary>
        internal static void WritePng(Stream output, int width, int height, Color color)
        {
            Span<byte> header = stackalloc byte[8] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
            output.Write(header);
            Span<byte> ihdr = stackalloc byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
            BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
            ihdr[8] = 8;
            ihdr[9] = 6;
            WriteChunk(output, "IHDR"u8, ihdr);

            var row = new byte[1 + width * 4];
            byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
            for (int x = 0; x < width; x++)
            {
                int o = 1 + x * 4;
                row[o] = r;
                row[o + 1] = g;
                row[o + 2] = b;
                row[o + 3] = a;
            }
            using var compressed = new MemoryStream();
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (int y = 0; y < height; y++) z.Write(row);
            }
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
            WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        }

        private static byte ToByte(float c) => (byte)MathF.Round(StageMath.Clamp01(c) * 255f);

        private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
        {
            Span<byte> word = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
            output.Write(word);
            output.Write(type);
            output.Write(data);
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
            BinaryPrimitives.WriteUInt32BigEndian(word, crc);
            output.Write(word);
        }

        private static class Crc32
        {
            private static readonly uint[] s_table = Build();

            private static uint[] Build()
            {
                var table = new uint[256];
                for (uint n = 0; n < 256; n++)
                {
                    uint c = n;
                    for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                    table[n] = c;
                }
                return table;
            }

            public static uint Update(uint crc, ReadOnlySpan<byte> data)
            {
                foreach (var b in data) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
                return crc;
            }
        }
    }
}
