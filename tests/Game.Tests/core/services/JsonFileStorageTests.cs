using System;
using System.IO;
using System.Linq;
using System.Text;
using Ostrel.Security.Crypt;
using Ostrel.Storage.Json;
using Stage;
using Xunit;

namespace Game.Tests.Core.Services
{
    public class JsonFileStorageTests : DataTest
    {
        private string FilePath => PathOf("progress.dat");

        private JsonFileStorage Open(string key = "secret") => new(FilePath, new XorCrypt(key));

        private string FileText(string key = "secret") => new XorCrypt(key).Decrypt(File.ReadAllBytes(FilePath));

        [Fact]
        public void MissingFileStartsEmptyAndTheFirstSaveWrites()
        {
            var storage = Open();
            Assert.False(storage.HasKey("gold"));
            Assert.False(File.Exists(FilePath));
            Assert.True(storage.Save());
            Assert.Equal("{}", FileText());
        }

        [Fact]
        public void GettersStoreTheirDefaults()
        {
            var storage = Open();
            storage.Save();
            Assert.Equal(100, storage.GetInt("gold", 100));
            Assert.True(storage.HasKey("gold"));
            Assert.Equal(1.5f, storage.GetFloat("speed", 1.5f));
            Assert.Equal("x", storage.GetString("name", "x"));
            Assert.True(storage.Save());
            Assert.Equal("{\"gold\":100,\"speed\":1.5,\"name\":\"x\"}", FileText());
            Assert.False(storage.HasKey("other"));
            Assert.False(storage.Save());
        }

        [Fact]
        public void LatestWriteMovesAKeyToTheEnd()
        {
            var storage = Open();
            storage.SetInt("a", 1);
            storage.SetInt("b", 2);
            storage.SetInt("a", 3);
            storage.Save();
            Assert.Equal("{\"b\":2,\"a\":3}", FileText());
            storage.DeleteKey("b");
            storage.Save();
            Assert.Equal("{\"a\":3}", FileText());
            storage.DeleteAll();
            storage.Save();
            Assert.Equal("{}", FileText());
        }

        [Fact]
        public void KindsConvertOrGiveTheDefaultWithOneWarningAKey()
        {
            var storage = Open();
            storage.SetInt("i", 12);
            storage.SetString("s", "lots");
            storage.SetFloat("f", 2.5f);
            Assert.Equal("d", storage.GetString("i", "d"));
            Assert.Equal(5, storage.GetInt("s", 5));
            Assert.Equal(5, storage.GetInt("s", 5));
            Assert.Equal(5f, storage.GetFloat("s", 5));
            Assert.Equal(12f, storage.GetFloat("i", 0));
            Assert.Equal(2, storage.GetInt("f", 0));
            storage.SetFloat("f", 3.5f);
            Assert.Equal(4, storage.GetInt("f", 0));
            storage.SetString("n", null);
            Assert.Null(storage.GetString("n", "d"));
            Assert.Throws<ArgumentNullException>(() => storage.SetInt(null!, 1));

            // One warning for each key read as the wrong kind, naming the key and never the value; the value stays.
            var warnings = Log.OfKind(LogKind.Warning).Select(e => e.Message).ToList();
            Assert.Equal(2, warnings.Count);
            Assert.Single(warnings, w => w.Contains("'s'", StringComparison.Ordinal));
            Assert.Single(warnings, w => w.Contains("'i'", StringComparison.Ordinal));
            Assert.DoesNotContain(warnings, w => w.Contains("lots", StringComparison.Ordinal));
            storage.Save();
            Assert.Contains("\"s\":\"lots\"", FileText(), StringComparison.Ordinal);
        }

        [Theory]
        [InlineData(float.NaN)]
        [InlineData(float.PositiveInfinity)]
        [InlineData(float.NegativeInfinity)]
        [InlineData(3e9f)]
        [InlineData(-3e9f)]
        [InlineData(2147483648f)]
        public void AFloatNoIntHoldsGivesTheDefaultBeforeAndAfterASave(float stored)
        {
            var storage = Open();
            storage.SetFloat("f", stored);
            Assert.Equal(-7, storage.GetInt("f", -7));
            storage.Save();
            var reloaded = Open();
            Assert.Equal(-7, reloaded.GetInt("f", -7));
            Assert.True(reloaded.HasKey("f"));
            Assert.Equal(2, Log.OfKind(LogKind.Warning).Count(e => e.Message.Contains("'f'", StringComparison.Ordinal)));
        }

        [Fact]
        public void TextsWithSurrogatesReadBackUnchanged()
        {
            // Built in code: a test runner's own texts would already carry the lone halves as U+FFFD.
            var texts = new[] { "a" + '\uD800' + "b", "" + '\uDC00', "x" + '\uDBFF', "pair \uD83D\uDE00 and a lone " + '\uDE00' };
            var storage = Open();
            for (int i = 0; i < texts.Length; i++) storage.SetString("t" + i, texts[i]);
            storage.Save();
            var reloaded = Open();
            for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], reloaded.GetString("t" + i, null));
            var file = FileText();
            Assert.DoesNotContain('\uFFFD', file);
            Assert.Contains("\\ud800", file, StringComparison.Ordinal);
            Assert.Contains("\uD83D\uDE00", file, StringComparison.Ordinal);
        }

        [Fact]
        public void DataNestedDeeperThanTheReaderTakesIsRefusedAndTheFileKept()
        {
            static JsonNode Nest(int levels)
            {
                var root = JsonNode.NewObject();
                var at = root;
                for (int i = 1; i < levels; i++)
                {
                    var inner = JsonNode.NewObject();
                    at.SetField("in", inner);
                    at = inner;
                }
                at.SetField("v", JsonNode.NewInt(1));
                return root;
            }
            var storage = Open();
            storage.SetInt("gold", 3);
            storage.Save();
            var before = File.ReadAllBytes(FilePath);

            // The root is at depth 0: a value at depth 256 still reads back, one at 257 would not.
            Assert.Throws<ArgumentException>(() => storage.SetData(Nest(257)));
            Assert.Equal(3, storage.GetInt("gold", 0));
            storage.GetData().SetField("deep", Nest(256));
            storage.SetInt("gold", 4);
            Assert.Throws<InvalidDataException>(() => storage.Save());
            Assert.Equal(before, File.ReadAllBytes(FilePath));
            Assert.False(File.Exists(FilePath + Stage.AtomicFile.TempSuffix));

            storage.SetData(Nest(256));
            Assert.True(Open().GetData().GetField("in") is { IsObject: true });
            Assert.Empty(Directory.GetFiles(Folder, "*.damaged-*"));
        }

        [Fact]
        public void ADirectoryInTheFilesPlaceIsRefusedAndLeftAlone()
        {
            Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
            var refused = Assert.Throws<DataFileException>(() => Open());
            Assert.Equal(FilePath + ": cannot be read (it is a directory); it is left as it is", refused.Message);
            Assert.True(Directory.Exists(Path.Combine(FilePath, "inside")));
        }

        [Fact]
        public void AFailedSaveLeavesNoTemporaryFileAndOneLeftBeforeIsRemovedAtStart()
        {
            var storage = Open();
            storage.SetInt("gold", 1);
            storage.Save();
            storage.SetInt("gold", 2);
            Stage.AtomicFile.BeforeRenameForTests = _ => throw new IOException("disk gone");
            try
            {
                Assert.Equal(FilePath + ": not saved (disk gone); it holds the last save", Assert.Throws<DataFileException>(() => storage.Save()).Message);
            }
            finally
            {
                Stage.AtomicFile.BeforeRenameForTests = null;
            }
            Assert.False(File.Exists(FilePath + Stage.AtomicFile.TempSuffix));

            File.WriteAllBytes(FilePath + Stage.AtomicFile.TempSuffix, new XorCrypt("secret").Encrypt("{\"gold\":99}"));
            Assert.Equal(1, Open().GetInt("gold", 0));
            Assert.False(File.Exists(FilePath + Stage.AtomicFile.TempSuffix));
        }

        [Fact]
        public void ACopyWhoseWriteWasCutShortIsRemovedAtStartAndADirectoryForTheTemporaryFileIsNamed()
        {
            // A kill inside the write of a kept-aside copy (or of a copy before a download) leaves its temporary file.
            var leftovers = new[] { FilePath + ".damaged-20300101T000000Z.tmp", FilePath + ".damaged-20300101T000000Z-1.tmp", FilePath + ".before-download-20300101T000000Z.tmp" };
            foreach (var leftover in leftovers) File.WriteAllBytes(leftover, new byte[] { 1, 2, 3 });
            var others = new[] { FilePath + ".damaged-20300101T000000Z", PathOf("other.dat.damaged-x.tmp") };
            foreach (var other in others) File.WriteAllBytes(other, new byte[] { 4 });
            Directory.CreateDirectory(FilePath + ".odd.tmp");

            var storage = Open();
            Assert.All(leftovers, l => Assert.False(File.Exists(l), l));
            Assert.All(others, o => Assert.True(File.Exists(o), o));
            Assert.True(Directory.Exists(FilePath + ".odd.tmp"));

            Directory.CreateDirectory(FilePath + Stage.AtomicFile.TempSuffix);
            storage.SetInt("gold", 1);
            var refused = Assert.Throws<DataFileException>(() => storage.Save());
            Assert.Equal($"{FilePath}: not saved ({FilePath}{Stage.AtomicFile.TempSuffix} is a directory); it holds the last save", refused.Message);
        }

        [Fact]
        public void EachSaveKeepsTheLastGoodFileAndADamagedFileIsRestoredFromIt()
        {
            var storage = Open();
            Assert.Equal(FilePath + ".bak", storage.backupPath);
            storage.SetInt("gold", 1);
            storage.Save();
            Assert.False(File.Exists(storage.backupPath));
            storage.SetInt("gold", 2);
            storage.Save();
            Assert.Equal("{\"gold\":1}", new XorCrypt("secret").Decrypt(File.ReadAllBytes(storage.backupPath)));

            var damaged = new byte[] { 0x00, 0xff, 0x13 };
            File.WriteAllBytes(FilePath, damaged);
            var recovered = Open();
            Assert.Equal(1, recovered.GetInt("gold", 0));
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Folder, "progress.dat.damaged-*"))));
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.Contains(recovered.backupPath, StringComparison.Ordinal));
            // Restored before any save: a run that ends now still finds the backup's progress in the file.
            Assert.Equal("{\"gold\":1}", FileText());
            Assert.Equal("{\"gold\":1}", new XorCrypt("secret").Decrypt(File.ReadAllBytes(storage.backupPath)));

            recovered.SetInt("gold", 5);
            recovered.Save();
            Assert.Equal("{\"gold\":5}", FileText());
            Assert.Equal("{\"gold\":1}", new XorCrypt("secret").Decrypt(File.ReadAllBytes(storage.backupPath)));
        }

        [Theory]
        [InlineData("missing")]
        [InlineData("empty")]
        public void AMissingOrEmptyFileBesideAGoodBackupIsRestoredAndNeverBecomesTheBackup(string state)
        {
            var good = new XorCrypt("secret").Encrypt("{\"gold\":777}");
            File.WriteAllBytes(FilePath + ".bak", good);
            if (state == "empty") File.WriteAllBytes(FilePath, Array.Empty<byte>());

            var storage = Open();
            Assert.Equal(777, storage.GetInt("gold", 0));
            Assert.Equal(good, File.ReadAllBytes(FilePath));
            var warning = Assert.Single(Log.OfKind(LogKind.Warning));
            Assert.Contains(FilePath + " is " + state, warning.Message, StringComparison.Ordinal);
            Assert.Contains(storage.backupPath, warning.Message, StringComparison.Ordinal);
            storage.SetInt("gold", 778);
            storage.Save();
            storage.SetInt("gold", 779);
            storage.Save();
            Assert.Equal("{\"gold\":778}", new XorCrypt("secret").Decrypt(File.ReadAllBytes(storage.backupPath)));

            // Nothing beside it: an empty file starts empty, and the first save does not make it the backup.
            File.Delete(storage.backupPath);
            File.WriteAllBytes(FilePath, Array.Empty<byte>());
            var fresh = Open();
            Assert.False(fresh.HasKey("gold"));
            fresh.Save();
            Assert.False(File.Exists(storage.backupPath));
            fresh.SetInt("gold", 1);
            fresh.Save();
            Assert.Equal("{}", new XorCrypt("secret").Decrypt(File.ReadAllBytes(storage.backupPath)));
        }

        /// <summary>
        /// A backup that exists but cannot be read (held by another process, or a directory) may hold the only good copy:
        /// the start says so in one line, and no save of the run replaces it.
        /// </summary>
        [Theory]
        [InlineData("whole", "held")]
        [InlineData("damaged", "held")]
        [InlineData("missing", "held")]
        [InlineData("whole", "a directory")]
        public void ABackupThatCannotBeReadIsSaidAndLeftOutOfTheSaves(string file, string backup)
        {
            var crypt = new XorCrypt("secret");
            var good = crypt.Encrypt("{\"gold\":777}");
            var backupPath = FilePath + ".bak";
            if (backup == "a directory") Directory.CreateDirectory(backupPath);
            else File.WriteAllBytes(backupPath, good);
            if (file == "whole") File.WriteAllBytes(FilePath, crypt.Encrypt("{\"gold\":800}"));
            if (file == "damaged") File.WriteAllBytes(FilePath, new byte[] { 0x00, 0xff, 0x13 });

            // Another process's exclusive hold stands for a file this one may not read (as root, a mode of 000 does not).
            using (backup == "held" ? new FileStream(backupPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null)
            {
                var storage = Open();
                Assert.Equal(file == "whole" ? 800 : 0, storage.GetInt("gold", 0));
                var line = Assert.Single(Log.Entries, e => e.Message.Contains(backupPath, StringComparison.Ordinal));
                Assert.Equal(file == "whole" ? LogKind.Warning : LogKind.Error, line.Kind);
                Assert.Contains("cannot be read (" + (backup == "held" ? "" : "it is a directory)"), line.Message, StringComparison.Ordinal);
                for (int save = 1; save <= 2; save++)
                {
                    storage.SetInt("gold", save);
                    storage.Save();
                }
                Assert.Equal("{\"gold\":2}", FileText());
            }
            if (backup == "held") Assert.Equal(good, File.ReadAllBytes(backupPath));
            else Assert.True(Directory.Exists(backupPath));
        }

        [Fact]
        public void SaveIsSkippedWhenNothingChanged()
        {
            int writes = 0, events = 0;
            Stage.AtomicFile.BeforeRenameForTests = _ => writes++;
            var storage = Open();
            storage.dataSaved += () => events++;
            Assert.True(storage.Save());
            Assert.False(storage.Save());
            Assert.Equal((1, 1), (writes, events));
            storage.HasKey("x");
            storage.GetData().SetField("quiet", JsonNode.NewInt(1));
            Assert.False(storage.Save());
            storage.GetInt("x", 0);
            Assert.True(storage.Save());
            Assert.Equal((2, 2), (writes, events));
        }

        [Fact]
        public void SetDataWritesAtOnceWithoutAnEvent()
        {
            int events = 0;
            var storage = Open();
            storage.dataSaved += () => events++;
            var data = JsonNode.NewObject();
            data.SetField("gold", JsonNode.NewInt(7));
            storage.SetData(data);
            Assert.Equal("{\"gold\":7}", FileText());
            Assert.Same(data, storage.GetData());
            Assert.False(storage.Save());
            Assert.Equal(0, events);
            Assert.Throws<ArgumentException>(() => storage.SetData(JsonNode.NewArray()));
        }

        [Fact]
        public void ACrashBetweenWriteAndRenameKeepsTheOldFile()
        {
            var storage = Open();
            storage.SetInt("gold", 1);
            storage.Save();
            int events = 0;
            storage.dataSaved += () => events++;

            storage.SetInt("gold", 2);
            Stage.AtomicFile.BeforeRenameForTests = _ => throw new IOException("power lost");
            Assert.Throws<DataFileException>(() => storage.Save());
            Assert.Equal("{\"gold\":1}", FileText());
            Assert.Equal(0, events);
            Assert.Equal(1, Open().GetInt("gold", 0));

            // Still marked changed: the next save tries again.
            Stage.AtomicFile.BeforeRenameForTests = null;
            Assert.True(storage.Save());
            Assert.Equal("{\"gold\":2}", FileText());
            Assert.Equal(1, events);
            Assert.False(File.Exists(FilePath + Stage.AtomicFile.TempSuffix));
        }

        [Fact]
        public void AnEmptyFileStartsEmptyWithoutAnError()
        {
            File.WriteAllBytes(FilePath, Array.Empty<byte>());
            var storage = new JsonFileStorage(FilePath, new XorCrypt("secret"));
            Assert.False(storage.HasKey("gold"));
            Assert.Empty(Directory.GetFiles(Folder, "progress.dat.damaged-*"));
            Assert.Empty(Log.OfKind(LogKind.Error));
        }

        [Theory]
        [InlineData("garbage")]
        [InlineData("wrong key")]
        [InlineData("array")]
        [InlineData("cipher fails")]
        public void AnUnreadableFileIsKeptAside(string damage)
        {
            byte[] bytes = damage switch
            {
                "garbage" => new byte[] { 0x00, 0xff, 0x13, 0x37, 0x80 },
                "wrong key" => new XorCrypt("another").Encrypt("{\"gold\":500}"),
                "array" => new XorCrypt("secret").Encrypt("[1,2]"),
                _ => Encoding.UTF8.GetBytes("short"),
            };
            File.WriteAllBytes(FilePath, bytes);
            ICrypt crypt = damage == "cipher fails" ? new RijndaelCrypt(new string('k', 32)) : new XorCrypt("secret");

            var storage = new JsonFileStorage(FilePath, crypt);
            Assert.False(storage.HasKey("gold"));
            var kept = Directory.GetFiles(Folder, "progress.dat.damaged-*");
            Assert.Single(kept);
            Assert.Equal(bytes, File.ReadAllBytes(kept[0]));
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.Contains(kept[0], StringComparison.Ordinal));

            storage.SetInt("gold", 1);
            storage.Save();
            Assert.Equal(bytes, File.ReadAllBytes(kept[0]));

            // The same damage again is kept already; other bytes in the same second get a copy of their own.
            WallClock.Set(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            File.WriteAllBytes(FilePath, bytes);
            _ = new JsonFileStorage(FilePath, crypt);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.Contains("kept already as " + kept[0], StringComparison.Ordinal));
            var other = bytes.Append((byte)1).ToArray();
            foreach (var damaged in new[] { other, bytes, bytes })
            {
                File.WriteAllBytes(FilePath, damaged);
                _ = new JsonFileStorage(FilePath, crypt);
            }
            Assert.Equal(3, Directory.GetFiles(Folder, "progress.dat.damaged-*").Length);
            Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".damaged-20300101T000000Z-1"));
        }

        [Fact]
        public void AReadErrorReachesTheCallerAndLeavesTheFile()
        {
            File.WriteAllBytes(FilePath, new XorCrypt("secret").Encrypt("{\"gold\":9}"));
            using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                Assert.ThrowsAny<IOException>(() => Open());
            }
            Assert.Empty(Directory.GetFiles(Folder, "*.damaged-*"));
            Assert.Equal(9, Open().GetInt("gold", 0));
        }

        [Fact]
        public void ASubscribersErrorReachesSaveAfterTheWrite()
        {
            var storage = Open();
            storage.SetInt("gold", 3);
            storage.dataSaved += () => throw new InvalidOperationException("listener");
            Assert.Throws<InvalidOperationException>(() => storage.Save());
            Assert.Equal("{\"gold\":3}", FileText());
            Assert.False(storage.Save());
        }
    }
}
