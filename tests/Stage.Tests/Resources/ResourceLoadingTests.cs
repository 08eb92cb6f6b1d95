/*
 * Checks how Stage.Resources turns a path without extension into an object: which file it picks
 * for the requested type, what it caches, and how it fails. Tests write files below Root, the
 * content root, and ask for them by path. The failures come in three kinds that callers can tell
 * apart: null for a resource that is absent or of another type, ArgumentException for a path that
 * is refused, and DataFormatException naming the file for content that cannot be read. The later
 * tests cover required templates, whose absence is an error too, and loaders registered for new
 * file kinds.
 */
using System;
using System.IO;
using System.Numerics;
using System.Text;
using Stage;
using Xunit;
using Res = Stage.Resources;

namespace Stage.Tests.Resources
{
    public sealed class ResourceLoadingTests : ContentTest
    {
        /// <summary>
        /// Builds just the start of a PNG, with width and height written big-endian right after the
        /// IHDR tag. The remaining bytes stay zero and no pixel data follows, so it serves only
        /// where the loader needs no more than the size.
        /// </summary>
        internal static byte[] Png(int width, int height)
        {
            var b = new byte[33];
            new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
            return b;
        }

        /// <summary>
        /// Builds a silent 16-bit PCM file, two bytes per sample. With 22050 frames and 2 channels
        /// the data takes 22050 * 2 * 2 = 88200 bytes. BinaryWriter writes little-endian, as the
        /// format requires.
        /// </summary>
        internal static byte[] Wav(int frames, int channels, int rate)
        {
            using var ms = new MemoryStream();
            using var w = new BinaryWriter(ms);
            int data = frames * channels * 2;
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            // The RIFF size leaves out the first 8 bytes of the file: 44 header bytes minus 8 is
            // 36, plus the data.
            w.Write(36 + data);
            w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
            w.Write(16);
            w.Write((short)1);
            w.Write((short)channels);
            w.Write(rate);
            // Bytes per second, then bytes per frame below: at 44100 Hz in stereo that is 176400
            // and 4. Both must agree with the channel count and the sample width.
            w.Write(rate * channels * 2);
            w.Write((short)(channels * 2));
            w.Write((short)16);
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(data);
            w.Write(new byte[data]);
            return ms.ToArray();
        }

        [Fact]
        public void EveryKindOfResourceLoadsByPathWithoutExtension()
        {
            Write("config/items.json", "{\"a\":1}");
            Write("notes/readme.txt", "hello");
            Write("blobs/seed.bytes", new byte[] { 1, 2, 3 });
            Write("ui/icon.png", Png(64, 32));
            Write("audio/hit.wav", Wav(22050, 2, 44100));
            Write("system/Settings.asset.json", J("{'type': 'TestSettings', 'fields': {'Retries': 4}}"));
            Write("prefabs/Box.template.json", J("{'components': [{'type': 'ResNote', 'fields': {'Note': 'n'}}]}"));

            Assert.Equal("{\"a\":1}", Res.Load<TextAsset>("config/items")!.Text);
            Assert.Equal("hello", Res.Load<TextAsset>("notes/readme")!.Text);
            Assert.Equal(new byte[] { 1, 2, 3 }, Res.Load<BinaryAsset>("blobs/seed")!.Bytes);
            // The same text file also loads as raw bytes, so the requested type decides the form,
            // not the extension alone.
            Assert.Equal(Encoding.UTF8.GetBytes("hello"), Res.Load<BinaryAsset>("notes/readme")!.Bytes);

            var texture = Res.Load<Texture>("ui/icon")!;
            Assert.Equal((64, 32, "icon"), (texture.Width, texture.Height, texture.Name));
            // An image also gives a sprite that covers the whole picture and shares the cached
            // texture. The part after '#' picks the sprite by name, here the file's own name.
            var sprite = Res.Load<Sprite>("ui/icon")!;
            Assert.Same(texture, sprite.Texture);
            Assert.Equal(new Rect(0, 0, 64, 32), sprite.TextureRect);
            Assert.Same(sprite, Res.Load<Sprite>("ui/icon#icon"));

            var clip = Res.Load<AudioClip>("audio/hit")!;
            // Samples counts frames per channel, not single values, so the length is 22050 / 44100
            // = 0.5 seconds.
            Assert.Equal((2, 44100, 22050, 0.5f), (clip.Channels, clip.Frequency, clip.Samples, clip.Length));

            var settings = Res.Load<TestSettings>("system/Settings")!;
            Assert.Equal((4, "Settings", 1), (settings.Retries, settings.Name, settings.LoadedHookCalls));

            var box = Res.Load<SceneObject>("prefabs/Box")!;
            Assert.True(box.IsTemplate);
            // The JSON gives no name, so the template takes it from the file name without its
            // extensions.
            Assert.Equal("Box", box.Name);
            // Asking for a component type loads the template and returns that component from it.
            Assert.Equal("n", Res.Load<ResNote>("prefabs/Box")!.Note);
            Assert.Same(box, Res.Load("prefabs/Box"));
        }

        /// <summary>
        /// The cases in order: no such file, no such folder, a text file asked for as a texture and
        /// as a template, a sub-resource that a text file does not have, and a template without the
        /// requested component.
        /// </summary>
        [Theory]
        [InlineData("config/nothing", typeof(TextAsset))]
        [InlineData("nowhere/items", typeof(TextAsset))]
        [InlineData("config/items", typeof(Texture))]
        [InlineData("config/items", typeof(SceneObject))]
        [InlineData("config/items#sub", typeof(TextAsset))]
        [InlineData("prefabs/Box", typeof(ResSwing))]
        public void AMissingResourceOrOneOfAnotherTypeIsNull(string path, Type type)
        {
            Write("config/items.json", "{}");
            Write("prefabs/Box.template.json", J("{'components': [{'type': 'ResNote'}]}"));
            Assert.Null(Res.Load(path, type));
        }

        [Fact]
        public void LookupIgnoresLetterCaseAndCachesByFile()
        {
            Write("Config/Items.json", "[1]");
            var a = Res.Load<TextAsset>("config/items");
            var b = Res.Load<TextAsset>("CONFIG/ITEMS");
            Assert.NotNull(a);
            Assert.Same(a, b);
            // Name and path use the letter case found on disk, not the one the caller typed.
            Assert.Equal("Items", a!.Name);
            Assert.Equal("Config/Items", Res.PathOf(a));

            // The file is changed behind the cache, so the old text must come back until UnloadAll
            // drops it.
            File.WriteAllText(Path.Combine(Root, "Config/Items.json"), "[2]");
            Assert.Equal("[1]", Res.Load<TextAsset>("config/items")!.Text);
            Res.UnloadAll();
            Assert.Equal("[2]", Res.Load<TextAsset>("config/items")!.Text);
        }

        [Fact]
        public void FilesSharingANameAreToldApartByTheAskedTypeAndOnlyTheFittingOneIsRead()
        {
            // One byte is no valid PNG. The text load would fail if it touched this file, and the
            // texture load below must fail because it does.
            Write("ui/logo.png", new byte[] { 9 });
            Write("ui/logo.txt", "text");
            Assert.Equal("text", Res.Load<TextAsset>("ui/logo")!.Text);
            Assert.Throws<DataFormatException>(() => Res.Load<Texture>("ui/logo"));
        }

        [Fact]
        public void AMissingResourceIsNotCachedSoALaterFileIsFound()
        {
            Assert.Null(Res.Load<TextAsset>("late"));
            Write("late.txt", "here");
            Assert.Equal("here", Res.Load<TextAsset>("late")!.Text);
        }

        /// <summary>
        /// A backslash climbs just like a slash, and rooted paths are refused as well. Even a
        /// leading "./", which would stay inside the root, is turned down instead of being
        /// normalised.
        /// </summary>
        [Theory]
        [InlineData("../secret")]
        [InlineData("config/../../secret")]
        [InlineData("config\\..\\..\\secret")]
        [InlineData("/etc/passwd")]
        [InlineData("C:/Windows/win")]
        [InlineData("./config/items")]
        [InlineData("")]
        public void APathThatTriesToLeaveTheRootIsRefused(string path)
        {
            // A real file is placed one level above Root, so the climbing paths have something to
            // find. It lies outside the content folder, which is why the test deletes it itself.
            var secret = Path.Combine(Path.GetDirectoryName(Root)!, "secret.txt");
            File.WriteAllText(secret, "no");
            try
            {
                Assert.Throws<ArgumentException>(() => Res.Load<TextAsset>(path));
            }
            finally
            {
                File.Delete(secret);
            }
        }

        [Fact]
        public void ALinkPointingOutsideTheRootIsNotFollowed()
        {
            // The random part of the name keeps runs that share the temp folder from colliding.
            var outside = Path.Combine(Path.GetTempPath(), "stage-outside-" + Guid.NewGuid().ToString("N") + ".txt");
            File.WriteAllText(outside, "secret");
            try
            {
                File.CreateSymbolicLink(Path.Combine(Root, "leak.txt"), outside);
                // The path itself is well formed, so a link that leads out counts as a missing
                // resource and gives null, not an ArgumentException.
                Assert.Null(Res.Load<TextAsset>("leak"));
            }
            finally
            {
                File.Delete(outside);
            }
        }

        [Fact]
        public void AFolderLinkInTheMiddleOfAPathIsFollowedOnlyWhileItStaysInside()
        {
            var outside = Path.Combine(Path.GetTempPath(), "stage-outside-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(outside, "deep"));
            File.WriteAllText(Path.Combine(outside, "deep", "secret.txt"), "secret");
            try
            {
                // Here the link is a folder and the requested file is an ordinary one below it, so
                // checking only the last part of the path for a link would miss it.
                Directory.CreateSymbolicLink(Path.Combine(Root, "away"), outside);
                Assert.Null(Res.Load<TextAsset>("away/deep/secret"));
                Write("real/deep/kept.txt", "kept");
                // The relative target is resolved from the link's own folder, so it leads to
                // Root/real and stays inside.
                Directory.CreateSymbolicLink(Path.Combine(Root, "alias"), "real");
                Assert.Equal("kept", Res.Load<TextAsset>("alias/deep/kept")!.Text);
            }
            finally
            {
                Directory.Delete(outside, recursive: true);
            }
        }

        [Fact]
        public void AChangedContentRootForgetsTheCache()
        {
            Write("a.txt", "first");
            Assert.Equal("first", Res.Load<TextAsset>("a")!.Text);
            var other = Path.Combine(Root, "other");
            Directory.CreateDirectory(other);
            File.WriteAllText(Path.Combine(other, "a.txt"), "second");
            // No UnloadAll is called: setting the root alone must make the same path "a" lead to
            // the new file.
            AppInfo.ContentRoot = other;
            Assert.Equal("second", Res.Load<TextAsset>("a")!.Text);
        }

        [Fact]
        public void ABrokenFileIsAnErrorNamingTheFileNotAMissingResource()
        {
            // Three bytes are too few for either header. The message must hold the path relative
            // to the root, with its extension, although the caller gave none.
            Write("ui/bad.png", new byte[] { 1, 2, 3 });
            Write("audio/bad.wav", new byte[] { 1, 2, 3 });
            Assert.Contains("ui/bad.png", Assert.Throws<DataFormatException>(() => Res.Load<Texture>("ui/bad")).Message);
            Assert.Contains("audio/bad.wav", Assert.Throws<DataFormatException>(() => Res.Load<AudioClip>("audio/bad")).Message);
        }

        /// <summary>A template the caller cannot do without is its file's error, saying what stands in its place.</summary>
        [Theory]
        [InlineData("missing", "there is no such file")]
        [InlineData("directory", "it is a directory")]
        [InlineData("link out", "it leads out of the content")]
        public void ARequiredTemplateThatIsNotThereNamesItsFileAndWhy(string kind, string reason)
        {
            var file = Path.Combine(Root, "rigs", "Camera.template.json");
            // The folder is made for all kinds, so "missing" means that only the file is absent.
            // That kind matches no case in the switch below.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            switch (kind)
            {
                case "directory": Directory.CreateDirectory(file); break;
                // The target is a device that can be read without end, so a loader that read first
                // and checked the link afterwards would not return.
                case "link out": File.CreateSymbolicLink(file, "/dev/zero"); break;
            }
            var error = Assert.Throws<DataFormatException>(() => Res.RequiredTemplate("rigs/Camera", "camera"));
            Assert.Equal($"rigs/Camera.template.json: the camera template cannot be read ({reason}).", error.Message);

            // Only the missing kind leaves the path free for a real file. Loading it now shows
            // that the earlier failure was not remembered.
            if (kind != "missing") return;
            Write("rigs/Camera.template.json", J("{'name': 'Camera'}"));
            Assert.Equal("Camera", Res.RequiredTemplate("rigs/Camera", "camera").Name);
        }

        /// <summary>A required template that reads but lacks a part on its root names its file and each part it lacks.</summary>
        [Theory]
        [InlineData("{}", "the camera template's root has no Camera or ResNote.")]
        [InlineData("{'components': [{'type': 'Stage.Camera'}], 'children': [{'name': 'Child', 'components': [{'type': 'ResNote'}]}]}",
            "the camera template's root has no ResNote.")]
        [InlineData("{'components': [{'type': 'ResNote'}, {'type': 'Stage.Camera'}]}", null)]
        public void ARequiredTemplateWithoutAPartOnItsRootNamesItsFileAndThePart(string json, string? says)
        {
            // Only the root counts: in the second case ResNote sits on a child and is still
            // reported as lacking. The third case lists the components in the opposite order to
            // the arguments, which must not matter.
            Write("rigs/Camera.template.json", J(json));
            if (says is null)
            {
                Assert.NotNull(Res.RequiredTemplate("rigs/Camera", "camera", typeof(Camera), typeof(ResNote)).GetComponent<ResNote>());
                return;
            }
            var error = Assert.Throws<DataFormatException>(() => Res.RequiredTemplate("rigs/Camera", "camera", typeof(Camera), typeof(ResNote)));
            Assert.Equal("rigs/Camera.template.json: " + says, error.Message);
        }

        /// <summary>
        /// A required template's root, and each part the caller drives on it, must be active: the inactive object (the
        /// topmost one above a part) is named with what it holds, and a part not found is named as missing.
        /// </summary>
        [Theory]
        [InlineData("{'active': false, 'components': [{'type': 'Stage.Camera'}]}", "the camera template's root is inactive.")]
        [InlineData("{'components': [{'type': 'Stage.Camera'}], 'children': [{'name': 'Rig', 'active': false, 'children': [{'name': 'Arm', 'active': false, "
            + "'components': [{'type': 'ResNote'}]}]}]}", "the camera template's Rig is inactive (it holds ResNote).")]
        [InlineData("{'components': [{'type': 'Stage.Camera'}], 'children': [{'name': 'Rig', 'children': [{'name': 'Arm', 'active': false, "
            + "'components': [{'type': 'ResNote'}, {'type': 'Stage.BoxCollider'}]}]}]}", "the camera template's Rig/Arm is inactive (it holds ResNote and BoxCollider).")]
        [InlineData("{'components': [{'type': 'Stage.Camera'}], 'children': [{'name': 'Rig'}]}", "the camera template has no ResNote.")]
        [InlineData("{'components': [{'type': 'Stage.Camera'}], 'children': [{'name': 'Rig', 'children': [{'name': 'Off', 'active': false}, "
            + "{'name': 'Arm', 'components': [{'type': 'ResNote'}, {'type': 'Stage.BoxCollider'}]}]}]}", null)]
        public void ARequiredTemplateMustHoldWhatTheCallerDrivesActive(string json, string? says)
        {
            Write("rigs/Camera.template.json", J(json));
            // Both calls sit in one function so that the assertion below catches an error from
            // either.
            void Check()
            {
                var template = Res.RequiredTemplate("rigs/Camera", "camera", typeof(Camera));
                // Each pair holds a required type and the component found for it, where null means
                // not found. Inactive objects must be included in the search, or a switched-off
                // part would be reported as missing instead of inactive. Where a case has no
                // BoxCollider, the Camera on the root stands in for it, so that the message speaks
                // of ResNote alone.
                Res.RequireActive("rigs/Camera", "camera", (typeof(ResNote), template.GetComponentInChildren<ResNote>(includeInactive: true)),
                    (typeof(BoxCollider), template.GetComponentInChildren<BoxCollider>(includeInactive: true) ?? (Component?)template.GetComponent<Camera>()));
            }
            if (says is null)
            {
                Check();
                return;
            }
            // When Rig and Arm are both off, only Rig is named, since it is the topmost. Two parts
            // below the same inactive object are joined in one message.
            Assert.Equal("rigs/Camera.template.json: " + says, Assert.Throws<DataFormatException>(Check).Message);
        }

        private sealed class TestFont : Asset
        {
            public int Glyphs;
        }

        [Fact]
        public void AnotherAreaCanTeachResourcesAFileKind()
        {
            // The loader receives the raw bytes and may throw: its FormatException must reach the
            // caller as a DataFormatException that puts the file path in front of the loader's
            // message.
            Res.RegisterLoader(".font.json", (name, bytes) =>
            {
                var text = Encoding.UTF8.GetString(bytes);
                if (!int.TryParse(text, out int n)) throw new FormatException("expected a glyph count");
                return new TestFont { Glyphs = n };
            });
            Write("fonts/Main.font.json", "42");
            Write("fonts/Broken.font.json", "x");
            // This file ends in .json but not in .font.json, so it must still load as text after
            // the longer extension is registered.
            Write("fonts/Plain.json", "7");
            var font = Res.Load<TestFont>("fonts/main")!;
            // The loader never sets a name. "Main" is filled in from the file on disk, though the
            // path was asked for in lower case.
            Assert.Equal((42, "Main"), (font.Glyphs, font.Name));
            Assert.Equal("7", Res.Load<TextAsset>("fonts/Plain")!.Text);
            Assert.Contains("fonts/Broken.font.json: cannot be loaded (expected a glyph count)",
                Assert.Throws<DataFormatException>(() => Res.Load<TestFont>("fonts/Broken")).Message);
        }

        [Fact]
        public void TheFixturesBesideTheTestsLoadAsAContentRoot()
        {
            // The fixtures are looked up beside the built test assembly, so the Fixtures folder
            // has to be copied to the output for this test to find them.
            AppInfo.ContentRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures");
            var drops = Res.Load<TestDropSystem>("system/Drops")!;
            Assert.Equal(2, drops.Drops.Count);
        }
    }
}
