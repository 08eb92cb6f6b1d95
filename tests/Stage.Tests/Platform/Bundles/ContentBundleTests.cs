/*
 * Exercises ContentBundle, BundleHash and BundleManifest over zip archives built in memory.
 * BundleArchives makes the small archives from pairs of entry name and text, while Many and Huge
 * build the two that go past a limit. A manifest is read out of an opened bundle, so its tests
 * pass through ContentBundle.Open first. Refusals are checked by exception type and by message
 * text, so rewording a message breaks rows here.
 */
using System;
using System.IO;
using System.IO.Compression;
using Xunit;

namespace Stage.Tests.Platform.Bundles
{
    public sealed class ContentBundleTests
    {
        [Fact]
        public void ABundleListsItsEntriesAndScenesAndOpensTwice()
        {
            // The entries come out of order, with a folder entry and with a byte order mark before
            // one text. The listing must be sorted and leave the folder out, and the text must
            // come back without its mark.
            var archive = BundleArchives.Zip(("season.json", "{\"n\":1}"), ("levels/season1/level2.scene.json", "{}"), ("levels/", ""),
                ("levels/season1/level1.scene.json", "\uFEFF{\"a\":1}"));
            var first = ContentBundle.Open("season1", archive);
            // The same bytes are opened again while the first bundle is still in use, and the
            // checks below read from both.
            var second = ContentBundle.Open("season1", archive);
            Assert.Equal(new[] { "levels/season1/level1.scene.json", "levels/season1/level2.scene.json", "season.json" }, first.Entries);
            // A scene path is the entry's name less ".scene.json", so season.json gives none.
            Assert.Equal(new[] { "levels/season1/level1", "levels/season1/level2" }, second.ScenePaths);
            // The hash is taken over the archive's own bytes, not over the unpacked entries.
            Assert.Equal(("{\"a\":1}", BundleHash.Of(archive)), (first.ReadText("levels/season1/level1.scene.json"), second.Hash));
            var missing = Assert.Throws<FileNotFoundException>(() => first.ReadText("nope.json"));
            Assert.Equal("Bundle season1 has no entry \"nope.json\".", missing.Message);
        }

        [Theory]
        [InlineData("../x", "its entry \"../x\" has a \"..\" part")]
        [InlineData("a/../../x", "has a \"..\" part")]
        [InlineData("/etc/x", "its entry \"/etc/x\" has a rooted path")]
        [InlineData("C:/x", "has a rooted path")]
        [InlineData("a\\..\\x", "has a \"..\" part")]
        [InlineData("many", "it holds more than 4096 entries")]
        [InlineData("huge", "it unpacks to more than 256 MiB")]
        [InlineData("twice", "it holds the entry \"a.txt\" twice")]
        [InlineData("not a zip", "it is not a readable zip archive")]
        public void AnArchiveThatCouldHarmFailsTheOpenNamingWhy(string entry, string why)
        {
            // Four words pick a special archive; any other row is itself the name of the one entry
            // in a plain archive. 4097 entries and one byte over the cap are the first values past
            // each limit.
            byte[] archive = entry switch
            {
                "many" => Many(4097),
                "huge" => Huge(ContentBundle.MaxUnpackedBytes + 1),
                "twice" => BundleArchives.Zip(("a.txt", "1"), ("a.txt", "2")),
                "not a zip" => System.Text.Encoding.UTF8.GetBytes("plain text"),
                _ => BundleArchives.Zip((entry, "x")),
            };
            var e = Assert.Throws<InvalidDataException>(() => ContentBundle.Open("season1", archive));
            Assert.StartsWith("Bundle season1 does not open: ", e.Message);
            Assert.Contains(why, e.Message);
        }

        [Fact]
        public void TheManifestGivesEachNamedBundlesHash()
        {
            var h = BundleHash.Of(BundleArchives.Season(1));
            var manifest = BundleManifest.Read(ContentBundle.Open("Manifest",
                BundleArchives.Manifest($"{{\"bundles\":{{\"season2\":\"{h}\",\"season1\":\"{h.ToString().ToUpperInvariant()}\"}}}}")));
            // Names keep the order of the JSON, season2 first, whereas a bundle's entries are
            // sorted.
            Assert.Equal(new[] { "season2", "season1" }, manifest.Names);
            // The upper-case digits of season1 read as the same hash, and a name the manifest
            // lacks gives Zero instead of throwing. A manifest that itself lists all zeros is
            // refused in the test below, so Zero can only mean absent.
            Assert.Equal((h, h, BundleHash.Zero), (manifest.GetHash("season1"), manifest.GetHash("season2"), manifest.GetHash("season9")));
            Assert.True(manifest.GetHash("season9").IsZero);
        }

        [Theory]
        [InlineData(null, "it has no entry \"AssetBundleManifest.json\"")]
        [InlineData("{", "not valid JSON")]
        [InlineData("{\"bundle\":{}}", "it must be an object with the object \"bundles\"")]
        [InlineData("{\"bundles\":{\"../x\":\"00112233445566778899aabbccddeeff\"}}", "\"../x\" is not a bundle name")]
        [InlineData("{\"bundles\":{\"s1\":\"0011\"}}", "the hash of \"s1\" is not 32 hex digits (\"0011\")")]
        [InlineData("{\"bundles\":{\"s1\":7}}", "the hash of \"s1\" is not 32 hex digits (7)")]
        [InlineData("{\"bundles\":{\"s1\":\"00000000000000000000000000000000\"}}", "the hash of \"s1\"")]
        public void AManifestThatDoesNotReadFailsNamingWhatIsWrong(string? json, string why)
        {
            // Null stands for a bundle that opens well but holds no manifest entry.
            var bundle = ContentBundle.Open("Manifest", json is null ? BundleArchives.Zip(("other.json", "{}")) : BundleArchives.Manifest(json));
            var e = Assert.Throws<InvalidDataException>(() => BundleManifest.Read(bundle));
            // The first word is fixed text and the second is the name the bundle was opened under.
            Assert.StartsWith("Manifest Manifest: ", e.Message);
            Assert.Contains(why, e.Message);
        }

        [Theory]
        [InlineData("00112233445566778899aabbccddeeff", true)]
        [InlineData("00112233445566778899AABBCCDDEEFF", true)]
        [InlineData("00112233445566778899aabbccddeef", false)]
        [InlineData("00112233445566778899aabbccddeefg", false)]
        [InlineData("+0112233445566778899aabbccddeeff", false)]
        public void AHashIs32HexDigits(string text, bool valid)
        {
            // The refused rows are one digit short, hold a "g", or start with a plus sign that a
            // lenient number parser would let through.
            Assert.Equal(valid, BundleHash.TryParse(text, out var hash));
            // Printing gives lower case, so the upper-case row comes back lowered.
            if (valid) Assert.Equal(text.ToLowerInvariant(), hash.ToString());
            else Assert.Throws<FormatException>(() => BundleHash.Parse(text));
            Assert.Equal("00000000000000000000000000000000", BundleHash.Zero.ToString());
        }

        private static byte[] Many(int count)
        {
            var entries = new (string, string)[count];
            // Each name is different, so the count is what gets the archive refused and not a
            // repeated entry.
            for (int i = 0; i < count; i++) entries[i] = ($"f{i}.txt", "");
            return BundleArchives.Zip(entries);
        }

        /// <summary>
        /// Zeros pack to a tiny share of their size, so the archive stays small although it unpacks
        /// to the full length.
        /// </summary>
        private static byte[] Huge(long length)
        {
            using var buffer = new MemoryStream();
            // The archive writes its directory when disposed, so this block must end before the
            // buffer is copied; leaveOpen keeps the buffer usable after that.
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            {
                using var stream = zip.CreateEntry("zeros.bin", CompressionLevel.Fastest).Open();
                var block = new byte[1 << 20];
                // For 256 MiB and one byte this writes 256 whole blocks and then a single byte.
                for (long left = length; left > 0; left -= block.Length) stream.Write(block, 0, (int)Math.Min(block.Length, left));
            }
            return buffer.ToArray();
        }
    }
}
