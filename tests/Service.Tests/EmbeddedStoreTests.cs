/*
 * Runs the service core over its embedded file store and checks what survives restarts, a damaged
 * or locked file, a failed write, refused calls and parallel writers. The tests act through the
 * inherited Core, then either inspect the file at StorePath or read through the core that Restart
 * returns, which shows what reached the disk. The store opens on a core's first operation, so a
 * test that plants or locks the file must do so before that core is used.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Service;
using Xunit;

namespace Service.Tests
{
    public sealed class EmbeddedStoreTests : ServiceTest
    {
        /// <summary>
        /// Assert.Throws accepts only the exact exception type, so a call that succeeds or throws
        /// anything else fails the test before a code is compared.
        /// </summary>
        private static string Code(Action action) => Assert.Throws<ServiceException>(action).Code;

        [Fact]
        public void ARestartOverTheSameFolderKeepsEveryWrite()
        {
            // Gold below is the largest long, which a detour through a double would round. Writing
            // null to Levels/1 removes the element at index 1, so ["1","2"] comes back as ["1"].
            Core.WriteJson(Alice, "Users/alice", "{\"Name\":\"A\",\"Levels\":[\"1\",\"2\"]}");
            Core.WriteJson(Alice, "Users/alice/Gold", "9223372036854775807");
            Core.Write(Alice, "Users/alice/Levels/1", null);

            var again = Restart();
            Assert.Equal("{\"Gold\":9223372036854775807,\"Levels\":[\"1\"],\"Name\":\"A\"}", again.Read(Alice, "Users/alice")!.ToJson());
            Assert.False(File.Exists(StorePath + ".tmp"));
        }

        [Fact]
        public void ADamagedFileIsKeptAsideAndTheStoreStartsAnew()
        {
            // The cut-off JSON has to be in place before Core's first operation, and nothing has
            // made the folder yet.
            Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
            File.WriteAllText(StorePath, "{\"format\":1,\"tree\":{\"Users\":");

            Core.WriteJson(Alice, "Users/alice/Gold", "1");

            // Single also fails if the damaged file was set aside more than once.
            var aside = Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "embedded.json.damaged-*").Single();
            Assert.Equal("{\"format\":1,\"tree\":{\"Users\":", File.ReadAllText(aside));
            Assert.Contains(ServiceLog, e => e.Kind == ServiceLogKind.Error && e.Message.Contains(Path.GetFileName(aside)));
            Assert.Equal(1, Restart().Read(Alice, "Users/alice/Gold")!.IntegerValue);
        }

        [Fact]
        public void AFileThatCannotBeReadIsLeftAloneAndTheStoreStaysClosed()
        {
            Core.WriteJson(Alice, "Users/alice/Gold", "1");
            var before = File.ReadAllBytes(StorePath);
            // Created before the lock is taken but not yet used, so its first read below is what
            // meets the locked file.
            var core = Restart();
            // Another holder's exclusive lock stands for a file-system read error.
            using (new FileStream(StorePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                Assert.Equal(ServiceErrors.Unavailable, Code(() => core.Read(Alice, "Users/alice")));
                Assert.Equal(ServiceErrors.Unavailable, Code(() => core.WriteJson(Alice, "Users/alice/Gold", "2")));
            }
            Assert.Equal(before, File.ReadAllBytes(StorePath));
            // An unreadable file must not be treated as a damaged one: setting it aside would lose
            // the stored Gold.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "*.damaged-*"));
            // A later operation opens it.
            Assert.Equal(1, core.Read(Alice, "Users/alice/Gold")!.IntegerValue);
        }

        [Fact]
        public void AFailedFileWriteIsReportedAndUndone()
        {
            Core.WriteJson(Alice, "Users/alice/Gold", "1");
            // A folder where the write's temporary file goes: the write fails as on a full or read-only disk.
            var temp = StorePath + ".tmp";
            Directory.CreateDirectory(temp);

            Assert.Equal(ServiceErrors.Unavailable, Code(() => Core.WriteJson(Alice, "Users/alice/Gold", "2")));
            // The same core still answers 1, so the failed write was undone in memory too, and it
            // left no version behind.
            Assert.Equal(1, Core.Read(Alice, "Users/alice/Gold")!.IntegerValue);
            Assert.Empty(Core.Admin.Versions("Users/alice"));

            Directory.Delete(temp);
            Assert.Equal(1, Restart().Read(Alice, "Users/alice/Gold")!.IntegerValue);
        }

        [Fact]
        public void ARefusedOperationChangesNothing()
        {
            Core.WriteJson(Alice, "Users/alice/Gold", "1");
            var before = File.ReadAllBytes(StorePath);
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Bob, "Users/alice/Gold", "2")));
            Assert.Equal(ServiceErrors.InvalidValue, Code(() => Core.WriteJson(Alice, "Users/alice/Gold", "{")));
            Assert.Equal(before, File.ReadAllBytes(StorePath));
        }

        [Fact]
        public async Task EightThreadsWritingTheirOwnPathsLoseNothing()
        {
            const int threads = 8, writes = 40;
            // Opens the store first, so the threads compete over writes and not over the opening.
            Core.Read(Alice, "Users/alice");
            using var start = new Barrier(threads);
            // LongRunning asks for a thread outside the pool, since each task blocks at the
            // barrier until all eight have arrived.
            var work = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
            {
                var me = ServiceCaller.User("u" + t);
                start.SignalAndWait();
                for (int i = 0; i < writes; i++)
                {
                    Core.Write(me, $"Users/u{t}/n{i}", TreeValue.Integer(i));
                    Assert.Equal(i, Core.Read(me, $"Users/u{t}/n{i}")!.IntegerValue);
                }
            }, TaskCreationOptions.LongRunning)).ToArray();
            await Task.WhenAll(work);

            var again = Restart();
            // Each user should hold n0 to n39, 40 children; an overwritten parallel update would
            // leave fewer.
            for (int t = 0; t < threads; t++)
                Assert.Equal(writes, again.Read(ServiceCaller.User("u" + t), $"Users/u{t}")!.ChildCount);
        }
    }
}
