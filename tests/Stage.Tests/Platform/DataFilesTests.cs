/*
 * Checks the file layer under the data folder: DataFiles for paths and whole files, AtomicFile for
 * writes that replace a file by rename, RegularFile for bounded reads, and DataFolderLock for one
 * run at a time. Many tests set up a bad state directly on disk, run one operation, then look at
 * the disk again to see that nothing was lost or left behind. AtomicFile.BeforeRenameForTests is a
 * static hook that runs just before the rename and is used to break a write there. Accesses that
 * could hang on a pipe or a device run inside OddFiles.EndsWithoutBlocking, so a hang becomes a
 * failed check. Rows that need Linux return early elsewhere and count as passed.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Tests.Shared;
using Xunit;

namespace Stage.Tests.Platform
{
    public sealed class DataFilesTests : PlatformTest
    {
        [Fact]
        public void WholeFilesAndFoldersRoundTrip()
        {
            // No folder is made first: the write itself must create saves/slot1.
            DataFiles.WriteAllText("saves/slot1/progress.dat", "héllo");
            DataFiles.WriteAllBytes("blob.bin", new byte[] { 0, 1, 255 });

            Assert.True(DataFiles.Exists("saves/slot1/progress.dat"));
            Assert.True(DataFiles.FolderExists("saves/slot1"));
            Assert.Equal("héllo", DataFiles.ReadAllText("saves/slot1/progress.dat"));
            Assert.Equal(new byte[] { 0, 1, 255 }, DataFiles.ReadAllBytes("blob.bin"));
            // Paths are given with forward slashes and resolve to the platform's own form under
            // the data folder.
            Assert.Equal(Path.Combine(DataDir, "saves", "slot1", "progress.dat"), DataFiles.Resolve("saves/slot1/progress.dat"));
            // Delete tells whether there was a file to remove, so a second call gives false and
            // does not throw.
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
            // The new content is already written to a temporary file when the hook throws, so only
            // the rename is missing.
            AtomicFile.BeforeRenameForTests = _ => throw new IOException("power lost");

            Assert.Throws<IOException>(() => DataFiles.WriteAllText("progress.dat", "new"));

            // While the hook is set, every write that reaches the rename fails.
            AtomicFile.BeforeRenameForTests = null;
            Assert.Equal("old", DataFiles.ReadAllText("progress.dat"));
        }

        /// <summary>
        /// Each row breaks the write at another point: while the bytes are written, at a target
        /// that is already a directory, at a directory that appears late, or just before the
        /// rename. After each of them the temporary file must be gone and the old content still in
        /// place.
        /// </summary>
        [Theory]
        [InlineData("a write that fails")]
        [InlineData("the target a directory")]
        [InlineData("a directory in the target's place before the rename")]
        [InlineData("a throw before the rename")]
        [InlineData("a throw before the rename, with a backup")]
        public void AtomicWritesLeaveNoTemporaryFile(string row)
        {
            if (row == "a write that fails" && !OperatingSystem.IsLinux()) return;
            var dir = AppInfo.PersistentDataPath;
            var path = Path.Combine(dir, "progress.dat");
            // Only the last row asks for a backup; the others pass null.
            string? backup = row.EndsWith("with a backup", StringComparison.Ordinal) ? path + ".bak" : null;
            var old = new byte[] { 1, 2, 3 };
            if (row == "the target a directory") Directory.CreateDirectory(path);
            else File.WriteAllBytes(path, old);
            if (row.StartsWith("a throw", StringComparison.Ordinal)) AtomicFile.BeforeRenameForTests = _ => throw new IOException("power lost");
            if (row.StartsWith("a directory", StringComparison.Ordinal))
            {
                // The hook is given the target's path. It moves the old file aside and puts a
                // directory in its place, so the target passes any earlier look and the rename
                // itself is what fails.
                AtomicFile.BeforeRenameForTests = p =>
                {
                    File.Move(p, p + ".moved");
                    Directory.CreateDirectory(p);
                };
            }

            // 64 KiB is well past the 4096-byte limit of the first row, so that write breaks off
            // partway.
            var written = new byte[64 * 1024];
            // Past the limit the runtime reports the write as out of range rather than as an I/O error.
            if (row == "a write that fails") Assert.ThrowsAny<ArgumentOutOfRangeException>(() => OddFiles.WithFileSizeLimit(4096, () => AtomicFile.WriteAllBytes(path, written, backup)));
            else Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, written, backup));

            Assert.Empty(Directory.GetFiles(dir, "*" + AtomicFile.TempSuffix));
            // In the two directory rows the target must still be an empty directory, with nothing
            // moved into it; in the others it holds the three old bytes.
            if (row.StartsWith("a directory", StringComparison.Ordinal) || row == "the target a directory") Assert.Empty(Directory.GetFileSystemEntries(path));
            else Assert.Equal(old, File.ReadAllBytes(path));
            // A failed write must not leave a backup either.
            Assert.False(backup is not null && File.Exists(backup));
        }

        /// <summary>
        /// A read from a pipe without a writer waits forever, and one from /dev/zero never reaches
        /// an end. Each way of reading the file must therefore refuse such a path, and an oversized
        /// file, before it takes in the content, and must give the same reason.
        /// </summary>
        [Theory]
        [InlineData("a pipe")]
        [InlineData("a link to /dev/zero")]
        [InlineData("a file one byte over the cap")]
        public void DataFilesAreRegularAndBounded(string row)
        {
            if (!OperatingSystem.IsLinux()) return;
            var dir = AppInfo.PersistentDataPath;
            var path = Path.Combine(dir, Preferences.FileName);
            // This text turns up in each message below; only the oversized file replaces it, with
            // its size and the cap.
            string reason = RegularFile.NotRegular;
            switch (row)
            {
                case "a pipe":
                    OddFiles.MakePipe(path);
                    break;
                case "a link to /dev/zero":
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                default:
                    // Setting the length gives the file its size without writing that many bytes.
                    using (var file = File.Create(path)) file.SetLength(DataFiles.MaxBytes + 1);
                    reason = $"{DataFiles.MaxBytes + 1} bytes, over {DataFiles.MaxBytes}";
                    break;
            }
            // Taken before any access, so that the end of the test can tell whether the path was
            // replaced.
            var kind = OddFiles.Kind(path);
            string? pipe = row == "a pipe" ? path : null;

            Assert.True(OddFiles.EndsWithoutBlocking(() =>
            {
                Preferences.Reload();
                Assert.False(Preferences.HasKey("level"));
            }, pipe), "the preferences' read blocked");
            // A line from another thread reaches the log on the next frame.
            Frames(1);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message == $"The preferences could not be read ({reason}); starting with none, and the file is left as it is.");
            // This leaves a change to save. As the file could not be read, the save must return
            // without touching it, which the checks on kind, length and folder content confirm.
            Preferences.SetInt("level", 2);
            Assert.True(OddFiles.EndsWithoutBlocking(Preferences.Save, pipe), "the preferences' save blocked");
            Assert.True(OddFiles.EndsWithoutBlocking(() => Assert.Equal(reason, Assert.ThrowsAny<IOException>(() => RegularFile.ReadAllBytes(path)).Message), pipe), "the read blocked");
            Assert.True(OddFiles.EndsWithoutBlocking(() =>
            {
                var e = Assert.Throws<InvalidDataException>(() => SettingsJson.ReadObject(path, "settings"));
                Assert.Equal($"{path}: the settings cannot be read ({reason}).", e.Message);
            }, pipe), "the settings' read blocked");
            // A write replaces a large file, never a pipe or a device (nor a link: the data folder follows none).
            if (kind != "file")
            {
                // The oversized file is left out here, because a write would replace it and the
                // length check below would fail.
                Assert.True(OddFiles.EndsWithoutBlocking(() =>
                {
                    var e = Record.Exception(() => DataFiles.WriteAllBytes(Preferences.FileName, new byte[] { 1 }));
                    // The type depends on what refuses: a link is turned down as a bad path with
                    // an ArgumentException.
                    Assert.True(e is IOException or ArgumentException, $"the write gave {e}");
                }, pipe), "the write blocked");
            }

            // Nothing is written over it, nor beside it.
            Assert.Equal(kind, OddFiles.Kind(path));
            if (row == "a file one byte over the cap") Assert.Equal(DataFiles.MaxBytes + 1, new FileInfo(path).Length);
            // Names ending in .device-id are passed over; anything else beside the file, such as a
            // temporary or set-aside copy, fails the test.
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir).Where(p => !p.EndsWith(".device-id", StringComparison.Ordinal)).ToArray());
        }

        /// <summary>
        /// A hold succeeds on a free folder, is refused while another one lasts, and is refused
        /// with a different message when the lock's path is a directory or a pipe. In the last two
        /// cases the odd path must stay as it was.
        /// </summary>
        [Theory]
        [InlineData("free")]
        [InlineData("held")]
        [InlineData("a directory")]
        [InlineData("a pipe")]
        public void ADataFolderIsHeldByOneRunAtATime(string row)
        {
            if (row == "a pipe" && !OperatingSystem.IsLinux()) return;
            var dir = AppInfo.PersistentDataPath;
            var path = Path.Combine(dir, DataFolderLock.FileName);
            // The held row disposes this by hand further down and again when the method ends, so a
            // hold must put up with being disposed twice.
            using var other = row == "held" ? DataFolderLock.Hold(dir) : null;
            if (row == "a directory") Directory.CreateDirectory(path);
            if (row == "a pipe") OddFiles.MakePipe(path);

            string? pipe = row == "a pipe" ? path : null;
            DataFileException? refused = null;
            // The exception is caught inside the action and carried out through the local, so a
            // refusal is not mistaken for a hang.
            Assert.True(OddFiles.EndsWithoutBlocking(() => refused = Record.Exception(() => DataFolderLock.Hold(dir).Dispose()) as DataFileException, pipe), "the hold blocked");
            switch (row)
            {
                case "free":
                    Assert.Null(refused);
                    // Let go, it is free again: nothing of the run stays in the way of the next.
                    using (DataFolderLock.Hold(dir)) Assert.Equal(0, new FileInfo(path).Length);
                    break;
                case "held":
                    Assert.Equal($"{path}: the data folder is in use by another game (one game at a time runs over a data folder)", refused?.Message);
                    // Once the other hold is let go, the next one must succeed at once.
                    other!.Dispose();
                    DataFolderLock.Hold(dir).Dispose();
                    break;
                default:
                    Assert.Equal(path, refused?.File);
                    // Only the start is compared; the cause given in brackets is left open.
                    Assert.StartsWith($"{path}: the data folder cannot be held for this run (", refused!.Message, StringComparison.Ordinal);
                    Assert.Equal(row == "a pipe" ? "pipe" : "directory", OddFiles.Kind(path));
                    break;
            }
        }

        /// <summary>
        /// A lock file this user may read but not write is held over a read-only open, under the same lock as a write
        /// open; one it may not open at all says what to do. The refusals are stood in, since root writes any file.
        /// </summary>
        [Theory]
        [InlineData("write refused")]
        [InlineData("write refused, no file")]
        [InlineData("every open refused")]
        public void ALockFileThisUserMayNotWriteIsHeldOverAReadOnlyOpen(string row)
        {
            var dir = AppInfo.PersistentDataPath;
            var path = Path.Combine(dir, DataFolderLock.FileName);
            if (row != "write refused, no file")
            {
                File.WriteAllBytes(path, Array.Empty<byte>());
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            }
            var opened = new List<FileAccess>();
            // Stands in for the opener that Hold uses. It records each access asked for and
            // refuses writing, but passes a read on to the real OpenLocked, so the lock taken in
            // the first row is a real one.
            FileStream Open(string p, FileAccess access)
            {
                opened.Add(access);
                if (access == FileAccess.ReadWrite || row == "every open refused") throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
                return DataFolderLock.OpenLocked(p, access);
            }

            if (row == "write refused")
            {
                using (DataFolderLock.Hold(dir, Open))
                {
                    // Write access is tried first, and reading only after that was refused.
                    Assert.Equal(new[] { FileAccess.ReadWrite, FileAccess.Read }, opened);
                    // An ordinary hold must be shut out by the read-only one; the next block
                    // checks the same with the roles swapped.
                    Assert.EndsWith("the data folder is in use by another game (one game at a time runs over a data folder)",
                        Assert.Throws<DataFileException>(() => DataFolderLock.Hold(dir)).Message, StringComparison.Ordinal);
                }
                using (DataFolderLock.Hold(dir))
                    Assert.EndsWith("in use by another game (one game at a time runs over a data folder)",
                        Assert.Throws<DataFileException>(() => DataFolderLock.Hold(dir, Open)).Message, StringComparison.Ordinal);
                Assert.Equal(0, new FileInfo(path).Length);
                return;
            }
            var refused = Assert.Throws<DataFileException>(() => DataFolderLock.Hold(dir, Open));
            // Without a file there is nothing to open for reading, so the hold gives up after one
            // attempt; with a file it tries both.
            Assert.Equal(row == "every open refused" ? new[] { FileAccess.ReadWrite, FileAccess.Read } : new[] { FileAccess.ReadWrite }, opened);
            // The inner message ends in a full stop, which is dropped before the closing bracket.
            Assert.Equal($"{path}: the data folder cannot be held for this run (Access to the path '{path}' is denied); "
                + "if no other game runs over the folder, remove it (it holds nothing, and the next run makes it anew)", refused.Message);
        }

        [Fact]
        public void AReadStopsAtTheCap()
        {
            // A file whose size says nothing of its length stands for one that grows after the check: the kernel's map
            // of this process is a regular file of size 0 and some kilobytes of text.
            if (!OperatingSystem.IsLinux()) return;
            // The message says 257 although the map is longer: reading stops one byte past the
            // cap, which is enough to know that it is exceeded.
            Assert.Equal("257 bytes, over 256", Assert.ThrowsAny<IOException>(() => RegularFile.ReadAllBytes("/proc/self/maps", 256)).Message);
            // Under the default cap the same file is read in full, so a reported size of 0 is not
            // taken to mean empty.
            Assert.NotEmpty(RegularFile.ReadAllBytes("/proc/self/maps"));
        }

        /// <summary>
        /// Backslash and drive forms are refused on every platform, not only on Windows. "a/..",
        /// "." and the empty path do not climb out, but they name no file below the data folder.
        /// </summary>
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
            // The write must make the same check as Resolve, before it touches the disk.
            Assert.ThrowsAny<ArgumentException>(() => DataFiles.WriteAllText(path, "x"));
        }

        [Fact]
        public void ALinkInsideTheDataFolderIsNotFollowed()
        {
            // This folder lies outside the data folder, so the test has to remove it itself.
            var outside = global::Tests.Shared.TempFolders.Under("stage-tests");
            Directory.CreateDirectory(outside);
            try
            {
                Directory.CreateSymbolicLink(Path.Combine(AppInfo.PersistentDataPath, "escape"), outside);

                Assert.ThrowsAny<ArgumentException>(() => DataFiles.WriteAllText("escape/planted.txt", "x"));
                // Even a question about the link throws; answering false would hide that something
                // is there.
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
