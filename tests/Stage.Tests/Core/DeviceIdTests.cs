using System;
using System.IO;
using System.Linq;
using Tests.Shared;
using Xunit;

namespace Stage.Tests.Core
{
    public sealed class DeviceIdTests : WorldTest
    {
        private string IdFile => Path.Combine(AppInfo.PersistentDataPath, AppInfo.DeviceIdFileName);

        private string[] KeptAside => Directory.GetFiles(AppInfo.PersistentDataPath, AppInfo.DeviceIdFileName + ".damaged-*");

        [Theory]
        [InlineData("binary")]
        [InlineData("5 MB")]
        [InlineData("../../x")]
        [InlineData("a directory")]
        [InlineData("a pipe")]
        [InlineData("mode 000")]
        public void DeviceIdIsAShortToken(string row)
        {
            if (row == "a pipe" && !OperatingSystem.IsLinux()) return;
            // Root reads any file whatever its mode.
            if (row == "mode 000" && (!OperatingSystem.IsLinux() || Environment.UserName == "root")) return;
            byte[]? bad = row switch
            {
                "binary" => new byte[] { 0x00, 0xff, 0x13, 0x37, 0x80, 0x0a },
                "5 MB" => Enumerable.Repeat((byte)'a', 5 * 1024 * 1024).ToArray(),
                "../../x" => "../../x"u8.ToArray(),
                "mode 000" => "0123456789abcdef"u8.ToArray(),
                _ => null,
            };
            if (bad is not null) File.WriteAllBytes(IdFile, bad);
            if (row == "a directory") Directory.CreateDirectory(IdFile);
            if (row == "a pipe") OddFiles.MakePipe(IdFile);
            if (row == "mode 000") File.SetUnixFileMode(IdFile, UnixFileMode.None);
            var kind = OddFiles.Kind(IdFile);

            string id = "";
            Assert.True(OddFiles.EndsWithoutBlocking(() => id = AppInfo.DeviceUniqueIdentifier, row == "a pipe" ? IdFile : null), "the id's read blocked");
            Frames(1);

            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Single(Log.OfKind(LogKind.Warning));
            if (row is "binary" or "5 MB" or "../../x")
            {
                // The bad text is kept aside once, and the new id is the one the next start reads.
                Assert.Equal(bad, File.ReadAllBytes(Assert.Single(KeptAside)));
                Assert.Equal(id, File.ReadAllText(IdFile));
                TestResets.ResetAll();
                AppInfo.PersistentDataPath = DataDir;
                Assert.Equal(id, AppInfo.DeviceUniqueIdentifier);
            }
            else
            {
                Assert.Empty(KeptAside);
                Assert.Equal(kind, OddFiles.Kind(IdFile));
                if (bad is not null) Assert.Equal(bad, File.ReadAllBytes(IdFile));
            }
            Assert.Empty(Directory.GetFiles(AppInfo.PersistentDataPath, "*.tmp"));
        }

        [Theory]
        [InlineData("0123456789abcdef0123456789abcdef\n", "0123456789abcdef0123456789abcdef")]
        [InlineData("phone-7.a_b", "phone-7.a_b")]
        public void AKeptIdIsRead(string text, string id)
        {
            File.WriteAllText(IdFile, text);
            Assert.Equal(id, AppInfo.DeviceUniqueIdentifier);
            Assert.Empty(Log.Entries);
            Assert.Empty(KeptAside);
        }

        [Theory]
        [InlineData("a", true)]
        [InlineData("A-b_c.9", true)]
        [InlineData("", false)]
        [InlineData("../../x", false)]
        [InlineData("a b", false)]
        [InlineData("é", false)]
        [InlineData("0123456789012345678901234567890123456789012345678901234567890123", true)]
        [InlineData("01234567890123456789012345678901234567890123456789012345678901234", false)]
        public void AnIdIsOneTo64Characters(string id, bool valid) => Assert.Equal(valid, AppInfo.IsDeviceId(id));
    }
}
