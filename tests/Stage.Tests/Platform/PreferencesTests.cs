/*
 * Checks the Preferences store, which keeps typed values in memory and writes them to one JSON
 * file on Save or when a world quits. Tests call Reload to drop the values in memory, so that what
 * they read next comes from the file. The store is static and outlives a world, which is why
 * unsaved changes can pass from one world to the next. Other tests damage, lock or interrupt the
 * file to show that the last good content is not lost.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Stage.Tests.Platform
{
    public sealed class PreferencesTests : PlatformTest
    {
        private string FilePath => Path.Combine(AppInfo.PersistentDataPath, Preferences.FileName);

        private sealed class SetsKeyOnQuit : Script
        {
            /// <summary>
            /// Runs while the world is quitting, so the key reaches the file only if the store is
            /// saved after the quit callbacks.
            /// </summary>
            protected override void OnQuit() => Preferences.SetString("quit.note", "written in a quit callback");
        }

        [Fact]
        public void ValuesSurviveAReloadWithTheirKinds()
        {
            Preferences.SetInt("gold", -17);
            Preferences.SetFloat("volume", 0.1f);
            // JSON has no number for NaN or the infinities, so these need a form of their own in
            // the file.
            Preferences.SetFloat("nan", float.NaN);
            Preferences.SetFloat("inf", float.NegativeInfinity);
            Preferences.SetString("name", "\"Ölaf\" \\ \n");
            // A null string is a stored value and not a removal: the key exists afterwards, and
            // reading it gives null instead of the default.
            Preferences.SetString("none", null);
            Preferences.SetInt("gone", 1);
            Preferences.DeleteKey("gone");
            Preferences.Save();

            Preferences.Reload();

            Assert.Equal(-17, Preferences.GetInt("gold"));
            Assert.Equal(0.1f, Preferences.GetFloat("volume"));
            Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("inf"));
            Assert.Equal("\"Ölaf\" \\ \n", Preferences.GetString("name"));
            Assert.True(Preferences.HasKey("none"));
            Assert.Null(Preferences.GetString("none", "default"));
            Assert.False(Preferences.HasKey("gone"));
            Assert.False(Preferences.HasUnsavedChanges);
        }

        [Fact]
        public void DefaultsAnswerAbsentKeysAndKeysOfAnotherKind()
        {
            Preferences.SetString("text", "12");
            Preferences.SetInt("number", 3);

            Assert.Equal(100, Preferences.GetInt("missing", 100));
            Assert.False(Preferences.HasKey("missing"));
            // The text "12" is not converted to a number, nor the int 3 to a float or a string: a
            // key of another kind answers with the default.
            Assert.Equal(7, Preferences.GetInt("text", 7));
            Assert.Equal(2.5f, Preferences.GetFloat("number", 2.5f));
            Assert.Equal("d", Preferences.GetString("number", "d"));
        }

        [Fact]
        public void DeleteAllEmptiesTheFileToo()
        {
            Preferences.SetInt("a", 1);
            Preferences.Save();
            Preferences.DeleteAll();
            // Without this second save the file would still hold "a", and the reload would bring
            // it back.
            Preferences.Save();

            Preferences.Reload();

            Assert.Empty(Preferences.Keys);
        }

        [Fact]
        public void ACrashBetweenWriteAndRenameKeepsTheLastSavedState()
        {
            Preferences.SetInt("level", 1);
            Preferences.Save();
            Preferences.SetInt("level", 2);
            AtomicFile.BeforeRenameForTests = _ => throw new IOException("power lost");

            // Save turns the I/O error into a DataFileException that names the file and carries
            // the cause in brackets.
            var failure = Assert.Throws<DataFileException>(Preferences.Save);
            Assert.Equal($"{FilePath}: not saved (power lost); it holds the last save", failure.Message);

            AtomicFile.BeforeRenameForTests = null;
            Assert.False(File.Exists(FilePath + ".tmp"));
            // A temporary file a killed process left is no save: the start removes it and reads the last one.
            File.WriteAllText(FilePath + ".tmp", "{\"format\":1,\"entries\":{\"level\":{\"int\":2}}}");
            // Memory and the leftover temporary file both say 2, so reading 1 proves that the
            // value came from the last completed save.
            Preferences.Reload();
            Assert.Equal(1, Preferences.GetInt("level"));
            Assert.False(File.Exists(FilePath + ".tmp"));
        }

        /// <summary>
        /// The rows are a file cut short, a root that is no object, a string and a fraction where
        /// an int belongs, and zero characters. A single bad entry counts as damage to the whole
        /// file.
        /// </summary>
        [Theory]
        [InlineData("{\"format\":1,\"entries\":{\"gold\":{\"int\":5")]
        [InlineData("[1,2,3]")]
        [InlineData("{\"format\":1,\"entries\":{\"gold\":{\"int\":\"five\"}}}")]
        [InlineData("{\"format\":1,\"entries\":{\"gold\":{\"int\":5.5}}}")]
        [InlineData("\0\0\0\0")]
        public void ADamagedFileIsKeptAsideAndReportedAndTheStoreStartsEmpty(string damaged)
        {
            File.WriteAllText(FilePath, damaged);

            // No reload is needed here: this first use of the store reads the file.
            Assert.False(Preferences.HasKey("gold"));

            var error = Assert.Single(Log.OfKind(LogKind.Error));
            Assert.Contains("damaged", error.Message, StringComparison.Ordinal);
            // The damaged file is moved under a new name with its content unchanged, so it can
            // still be examined.
            var aside = Assert.Single(Directory.GetFiles(DataDir, Preferences.FileName + ".damaged-*"));
            Assert.Equal(damaged, File.ReadAllText(aside));
            // With the damaged file out of the way its name is free again, and saving works as
            // usual.
            Preferences.SetInt("gold", 9);
            Preferences.Save();
            Preferences.Reload();
            Assert.Equal(9, Preferences.GetInt("gold"));
        }

        /// <summary>
        /// When the old content could neither be loaded nor moved aside, a save would destroy the
        /// only copy. The store must then refuse to write, both on Save and on quit.
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void AFileThatCouldNotBeReadOrKeptAsideIsNeverOverwritten(bool damaged)
        {
            var content = damaged ? "{\"format\":1,\"entries\":{\"gold\":" : "{\"format\":1,\"entries\":{\"gold\":{\"int\":5}}}";
            File.WriteAllText(FilePath, content);
            FileStream? held = null;
            if (damaged)
            {
                // A folder under the name the damaged file would be moved to keeps it from being moved.
                WallClock.Set(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
                // The name ends in the clock's time, 2026-03-01 12:00:00 UTC written as
                // 20260301T120000Z, so it matches only while the clock is set as above.
                Directory.CreateDirectory(FilePath + ".damaged-20260301T120000Z");
            }
            else
            {
                // Opened without sharing, so the store's own attempt to read fails although the
                // content is good.
                held = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            try
            {
                Assert.False(Preferences.HasKey("gold"));
            }
            finally
            {
                // Let go before the save, so the lock is not what stops the write; the store must
                // remember that its read failed.
                held?.Dispose();
            }

            Preferences.SetInt("silver", 1);
            // This does not throw: the refusal shows in the log and in the changes staying
            // unsaved.
            Preferences.Save();
            World.Quit();

            Assert.Equal(content, File.ReadAllText(FilePath));
            Assert.True(Preferences.HasUnsavedChanges);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.StartsWith("The preferences were not saved", StringComparison.Ordinal));
            // The damaged content has nothing to load, so only the locked file goes on.
            if (damaged) return;
            Preferences.Reload();
            // With the lock gone a reload succeeds and finds the value that a save would have
            // wiped out.
            Assert.Equal(5, Preferences.GetInt("gold"));
        }

        [Fact]
        public void ACleanQuitWritesKeysThatWereNeverSavedIncludingThoseOfQuitCallbacks()
        {
            Preferences.SetInt("unsaved", 5);
            new SceneObject("quitter").AddComponent<SetsKeyOnQuit>();
            Frames(1);

            World.Quit();

            Assert.True(World.HasQuit);
            // Reading from the file again shows that the quit wrote both keys.
            Preferences.Reload();
            Assert.Equal(5, Preferences.GetInt("unsaved"));
            Assert.Equal("written in a quit callback", Preferences.GetString("quit.note"));
        }

        [Fact]
        public void ATornDownWorldWritesNothing()
        {
            Preferences.SetInt("unsaved", 5);

            // Disposing without quitting counts as abandoning the world, so nothing is saved for
            // it.
            World.Dispose();

            Assert.False(File.Exists(FilePath));
            Assert.True(Preferences.HasUnsavedChanges);
        }

        [Fact]
        public void ChangesLeftByAnAbandonedWorldAreWrittenAtTheNextWorldsQuit()
        {
            Preferences.SetInt("left", 3);
            World.Dispose();
            var next = World.Create(new WorldOptions { Seed = 2 });
            try
            {
                // The new world does not reload the store, so the unsaved value is still in
                // memory.
                Assert.Equal(3, Preferences.GetInt("left"));
                next.Quit();

                Preferences.Reload();
                Assert.Equal(3, Preferences.GetInt("left"));
            }
            finally
            {
                // This world was made by the test itself, so the test disposes it even when a
                // check fails.
                next.Dispose();
            }
        }

        [Fact]
        public void TheStoreIsSafeFromSeveralThreads()
        {
            // 200 writes share 20 keys, so each key is set ten times; k3, for example, by 3, 23
            // and so on up to 183. Which write comes last is not fixed, so only the number of keys
            // is checked.
            System.Threading.Tasks.Parallel.For(0, 200, i => Preferences.SetInt("k" + (i % 20), i));
            Preferences.Save();
            Preferences.Reload();

            Assert.Equal(20, Preferences.Keys.Count(k => k.StartsWith('k')));
        }
    }
}
