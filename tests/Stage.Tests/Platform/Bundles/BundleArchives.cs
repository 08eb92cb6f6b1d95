/*
 * Builds zip archives in memory from pairs of path and text, for tests that need bundle bytes.
 * Season and Manifest both go through Zip and differ only in the entries they pass.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Stage.Tests.Platform.Bundles
{
    /// <summary>Small bundle archives for tests.</summary>
    internal static class BundleArchives
    {
        public static byte[] Zip(params (string Path, string Text)[] entries)
        {
            using var buffer = new MemoryStream();
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (path, text) in entries)
                {
                    var entry = zip.CreateEntry(path, CompressionLevel.Fastest);
                    // A fixed time keeps the clock out of the bytes, so two calls with the same
                    // entries give the same hash; tests hash one Season(1) and write another to
                    // disk.
                    entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                    using var stream = entry.Open();
                    stream.Write(Encoding.UTF8.GetBytes(text));
                }
            }
            // Read only after the inner using has ended, since disposing the archive writes its
            // central directory.
            return buffer.ToArray();
        }

        /// <summary>A season-like bundle whose content differs with <paramref name="version"/>.</summary>
        public static byte[] Season(int version) => Zip(
            ("levels/season1/level1.scene.json", "{\"objects\":[]}"),
            ("season.json", $"{{\"version\":{version}}}"));

        public static byte[] Manifest(string json) => Zip((BundleManifest.EntryName, json));
    }
}
