using System;
using System.IO;
using Xunit;

namespace Stage.Tests.Platform
{
    public sealed class DataFilesTests : PlatformTest
    {
        [Fact]
        public void WholeFilesAndFoldersRoundTrip()
        {
            DataFiles.WriteAllText("saves/slot1/progress.dat", "héllo");
            DataFiles.WriteAllBytes("blob.bin", new byte[] { 0, 1, 255 });

            Assert.True(DataFiles.Exists("saves/slot1/progress.dat"));
            Assert.True(DataFiles.FolderExists("saves/slot1"));
            Assert.Equal("héllo", DataFiles.ReadAllText("saves/slot1/progress.dat"));
            Assert.Equal(new byte[] { 0, 1, 255 }, DataFiles.ReadAllBytes("blob.bin"));
            Assert.Equal(Path.Combine(DataDir, "saves", "slot1", "progress.dat"), DataFiles.Resolve("saves/slot1/progress.dat"));
            Assert.True(DataFiles.Delete("blob.bin"));
            Assert.False(DataFiles.Delete("blob.bin"));
            Assert.False(DataFiles.Exists("blob.bin"));
            Assert.False(DataFiles.FolderExists("cache"));
            DataFiles.CreateFolder("cache/seasons");
            Assert.True(Directory.Exists(Path.Combine(DataDir, "cache", "seasons")));
        }

        [Fact]
        public void AnInterruptedWriteLeavesTheOldContent()
        {
            DataFiles.WriteAllText("progress.dat", "old");
            AtomicFile.BeforeRenameForTests = _ => throw new IOException("power lost");

            Assert.Throws<IOException>(() => DataFiles.WriteAllText("progress.dat", "new"));

            AtomicFile.BeforeRenameForTests = null;
            Assert.Equal("old", DataFiles.ReadAllText("progress.dat"));
        }

        [Theory]
        [InlineData("../outside.txt")]
        [InlineData("a/../../outside.txt")]
        [InlineData("..\\outside.txt")]
        [InlineData("a/..")]
        [InlineData("/etc/passwd")]
        [InlineData("\\\\server\\share\\x")]
        [InlineData("C:\\Windows\\x")]
        [InlineData("c:x")]
        [InlineData("a\0b")]
        [InlineData("")]
        [InlineData(".")]
        public void PathsCannotLeaveTheDataFolder(string path)
        {
            Assert.ThrowsAny<ArgumentException>(() => DataFiles.Resolve(path));
            Assert.ThrowsAny<ArgumentException>(() => DataFiles.WriteAllText(path, "x"));
        }

        [Fact]
        public void ALinkInsideTheDataFolderIsNotFollowed()
        {
            var outside = global::Tests.Shared.TempFolders.Under("stage-tests");
            Directory.CreateDirectory(outside);
            try
            {
                Directory.CreateSymbolicLink(Path.Combine(AppInfo.PersistentDataPath, "escape"), outside);

                Assert.ThrowsAny<ArgumentException>(() => DataFiles.WriteAllText("escape/planted.txt", "x"));
                Assert.ThrowsAny<ArgumentException>(() => DataFiles.Exists("escape"));
                Assert.False(File.Exists(Path.Combine(outside, "planted.txt")));
            }
            finally
            {
                Directory.Delete(outside, recursive: true);
            }
        }
    }
}
