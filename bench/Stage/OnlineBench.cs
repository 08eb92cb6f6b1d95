/*
 * Times reads and writes of one profile record in the embedded online services against plain file
 * work on the same JSON. Setup makes a temporary folder, signs in a user, stores the record under
 * that user's id and writes a plain copy to a file. The benchmarks then repeat one operation each
 * on that data, blocking on asynchronous calls so that a timing covers the whole operation. The
 * writes put back the same JSON, so the record does not change between operations. Cleanup resets
 * the shared state and deletes the folder.
 */
using System;
using System.IO;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Stage;
using Stage.Online;

namespace Bench.Stage
{
    /// <summary>
    /// A 2 KB profile read and written through the facade over the embedded services (a hop to the pool, the token, the
    /// access rules, the store and, for the write, the flushed file), beside what a hand-rolled local store pays: the
    /// same JSON parsed from a file, and written and flushed to one.
    /// </summary>
    [MemoryDiagnoser]
    public class OnlineBench
    {
        private string m_folder = null!;
        private string m_json = null!;
        private string m_plainFile = null!;
        private DbReference m_profile = null!;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            // A new GUID gives each setup its own folder, so no run meets a record left by
            // another.
            m_folder = Path.Combine(Path.GetTempPath(), "ostrel-bench-online", Guid.NewGuid().ToString("N"));
            AppInfo.PersistentDataPath = m_folder;
            AppInfo.ContentRoot = FindContent();
            var user = HostedAuth.Default.SignInAnonymousAsync().GetAwaiter().GetResult();
            // The record carries the user id and is stored under it, so the sign-in has to come
            // first.
            m_json = Profile(user.UserId);
            m_profile = HostedDatabase.For(OnlineBackend.Settings.DatabaseUrl).Child("Users/" + user.UserId);
            m_profile.WriteJsonAsync(m_json).GetAwaiter().GetResult();
            m_plainFile = Path.Combine(m_folder, "plain.json");
            File.WriteAllText(m_plainFile, m_json);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            TestResets.ResetAll();
            Directory.Delete(m_folder, recursive: true);
        }

        [Benchmark(Baseline = true)]
        public string EmbeddedRead() => m_profile.ReadOnceAsync().GetAwaiter().GetResult().RawJson;

        [Benchmark]
        public int FileParse()
        {
            // Reading and parsing are both repeated in each operation. The count covers only the
            // root object's own properties, 24 for this record.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(m_plainFile));
            return doc.RootElement.GetPropertyCount();
        }

        [Benchmark]
        public void EmbeddedWrite() => m_profile.WriteJsonAsync(m_json).GetAwaiter().GetResult();

        [Benchmark]
        public void FileWriteFlushed()
        {
            // Create empties the existing file, and flushToDisk also pushes out the operating
            // system's buffers, not just the stream's.
            using var stream = new FileStream(m_plainFile, FileMode.Create, FileAccess.Write);
            stream.Write(Encoding.UTF8.GetBytes(m_json));
            stream.Flush(flushToDisk: true);
        }

        /// <summary>A profile record of about 2 KB, as the game uploads one.</summary>
        private static string Profile(string uid)
        {
            // The uid goes in unescaped, so it must hold no quote or backslash.
            var b = new StringBuilder();
            b.Append("{\"Id\":\"").Append(uid).Append("\",\"Name\":\"Player\",\"BestScore\":1200,\"Gold\":5400,\"Tickets\":35,");
            b.Append("\"SpinGoldFee\":100,\"SpinTicketsFee\":2,\"CanSpinCount\":3,\"Rating\":1480,\"AdsDisabled\":false,");
            b.Append("\"ActiveKnife\":\"mallet\",\"ActiveCharacter\":\"knight\",\"ActiveBox\":\"barrel\",");
            b.Append("\"Knives\":[\"basic\",\"mallet\",\"sledge\"],\"Characters\":[\"basic\",\"knight\"],\"Boxes\":[\"basic\",\"barrel\"],");
            b.Append("\"Chapters\":[\"ch1\",\"ch2\"],\"GrabbedSets\":[\"set1\"],\"PvpLevelsStarted\":40,\"RouletteSpined\":12,\"PvpLevelsWon\":18,");
            b.Append("\"League\":\"\",\"Levels\":[");
            for (int i = 1; i <= 16; i++) b.Append(i > 1 ? "," : "").Append("\"1-").Append(i).Append('"');
            b.Append("],\"levelData\":[");
            // Seconds runs from 21 for level 1-1 to 36 for level 1-16.
            for (int i = 1; i <= 16; i++) b.Append(i > 1 ? "," : "").Append("{\"LevelId\":\"1-").Append(i).Append("\",\"Stars\":3,\"Seconds\":").Append(20 + i).Append('}');
            return b.Append("]}").ToString();
        }

        /// <summary>
        /// Walks up from the program's folder to the drive root and returns the first "content"
        /// folder holding both JSON files, so another folder of that name is passed over.
        /// OnlineHttpBench uses it too.
        /// </summary>
        internal static string FindContent()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(content, "online", "rules.json")) && File.Exists(Path.Combine(content, "system", "online.json"))) return content;
            }
            throw new DirectoryNotFoundException("The content folder was not found above " + AppContext.BaseDirectory);
        }
    }
}
