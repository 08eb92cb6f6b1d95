/*
 * Measures a game's progress storage at two levels: whole files, and single keys in memory. The
 * first class fills the project's JSON storage and a System.Text.Json object with the same keys
 * and values, encrypts both with the same crypt object, and then times saving, loading, printing
 * and parsing on each side. Setup has to write both files first, because the load benchmarks only
 * read them. The second class sets the storage beside a dictionary and walks through the keys in a
 * circle. Each class works in its own uniquely named temporary folder and deletes it at the end.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using BenchmarkDotNet.Attributes;
using Ostrel.Security.Crypt;
using Ostrel.Storage.Json;
using StjNode = System.Text.Json.Nodes.JsonNode;
using StjObject = System.Text.Json.Nodes.JsonObject;

namespace Bench.Game
{
    /// <summary>
    /// Save and load of a 1,000-key progress file (600 integers, 200 floats, 200 texts), beside the same work done with
    /// the platform's System.Text.Json nodes, with and without the file system.
    /// </summary>
    [MemoryDiagnoser]
    public class ProgressFileBench
    {
        private const int Keys = 1000;
        private readonly XorCrypt m_crypt = new("bench-progress-key");
        private string m_folder = string.Empty;
        private string m_path = string.Empty;
        private string m_stjPath = string.Empty;
        private JsonFileStorage m_storage = null!;
        private StjObject m_stj = null!;
        private string m_text = string.Empty;
        /// <summary>
        /// Grows with every save on either side, so each save writes a value different from the one
        /// before.
        /// </summary>
        private int m_tick;

        [GlobalSetup]
        public void Setup()
        {
            m_folder = Path.Combine(Path.GetTempPath(), "ostrel-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(m_folder);
            m_path = Path.Combine(m_folder, "progress.dat");
            m_stjPath = Path.Combine(m_folder, "progress-stj.dat");
            m_storage = new JsonFileStorage(m_path, m_crypt);
            m_stj = new StjObject();
            for (int i = 0; i < Keys; i++)
            {
                var key = "key." + i.ToString(CultureInfo.InvariantCulture);
                // Of every five keys three are integers, one a float and one a text, which gives
                // 600, 200 and 200. For example, key.7 holds the integer 259, key.8 the float 1
                // and key.9 a text.
                if (i % 5 < 3)
                {
                    m_storage.SetInt(key, i * 37);
                    m_stj[key] = i * 37;
                }
                else if (i % 5 == 3)
                {
                    m_storage.SetFloat(key, i * 0.125f);
                    m_stj[key] = i * 0.125f;
                }
                else
                {
                    // The inner quotation marks have to be escaped in JSON, so printing and
                    // parsing also pay for escapes.
                    m_storage.SetString(key, "value \"" + i.ToString(CultureInfo.InvariantCulture) + "\" of the player");
                    m_stj[key] = "value \"" + i.ToString(CultureInfo.InvariantCulture) + "\" of the player";
                }
            }
            m_storage.Save();
            // Both parse benchmarks read this one text, so they differ only in the parser.
            m_text = m_storage.GetData().Print();
            File.WriteAllBytes(m_stjPath, m_crypt.Encrypt(m_stj.ToJsonString()));
        }

        [GlobalCleanup]
        public void Cleanup() => Directory.Delete(m_folder, recursive: true);

        [Benchmark(Description = "progress: change one key and save")]
        public bool Save()
        {
            // key.0 was stored as an integer (0 % 5 is below 3), so this replaces a value and the
            // file stays at 1,000 keys.
            m_storage.SetInt("key.0", m_tick++);
            return m_storage.Save();
        }

        [Benchmark(Description = "progress: load")]
        public JsonFileStorage Load() => new(m_path, m_crypt);

        [Benchmark(Description = "progress: print only")]
        public string Print() => m_storage.GetData().Print();

        [Benchmark(Description = "progress: parse only")]
        public JsonNode? Parse() => JsonNode.Parse(m_text);

        [Benchmark(Description = "System.Text.Json: change one key and save")]
        public int SaveStj()
        {
            m_stj["key.0"] = m_tick++;
            var bytes = m_crypt.Encrypt(m_stj.ToJsonString());
            // The new content goes to a file beside the target and replaces it only once complete,
            // so a write that fails part-way leaves the previous file as it was.
            var temporary = m_stjPath + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                // Forces the bytes to the disk before the rename; without it the new name could
                // point at data that is still only in the system's cache. This wait is part of the
                // measured time.
                stream.Flush(flushToDisk: true);
            }
            // Runs after the using block, since the stream is opened with no sharing and has to be
            // closed before its file can be moved.
            File.Move(temporary, m_stjPath, overwrite: true);
            return bytes.Length;
        }

        [Benchmark(Description = "System.Text.Json: load")]
        public StjNode? LoadStj() => StjNode.Parse(m_crypt.Decrypt(File.ReadAllBytes(m_stjPath)));

        [Benchmark(Description = "System.Text.Json: print only")]
        public string PrintStj() => m_stj.ToJsonString();

        [Benchmark(Description = "System.Text.Json: parse only")]
        public StjNode? ParseStj() => StjNode.Parse(m_text);
    }

    /// <summary>
    /// One key read or written in a 1,000-key progress object, beside a <c>Dictionary</c> doing the same. Each call takes
    /// the next key in turn, so a write moves a different key to the end every time, as a game's writes do.
    /// </summary>
    [MemoryDiagnoser]
    public class ProgressKeyBench
    {
        private const int Keys = 1000;
        private readonly string[] m_keys = new string[Keys];
        private readonly Dictionary<string, int> m_dictionary = new();
        private JsonFileStorage m_storage = null!;
        private string m_folder = string.Empty;
        private int m_next;

        [GlobalSetup]
        public void Setup()
        {
            m_folder = Path.Combine(Path.GetTempPath(), "ostrel-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(m_folder);
            m_storage = new JsonFileStorage(Path.Combine(m_folder, "progress.dat"), new XorCrypt("bench-progress-key"));
            for (int i = 0; i < Keys; i++)
            {
                m_keys[i] = "key." + i.ToString(CultureInfo.InvariantCulture);
                m_storage.SetInt(m_keys[i], i);
                m_dictionary[m_keys[i]] = i;
            }
        }

        [GlobalCleanup]
        public void Cleanup() => Directory.Delete(m_folder, recursive: true);

        private string NextKey()
        {
            // Advances before reading, so the first call returns key.1; after key.999 the index
            // wraps to 0 and stays inside the array.
            if (++m_next == Keys) m_next = 0;
            return m_keys[m_next];
        }

        /// <summary>
        /// Setup stores every key with its index, so the default of -1 is not expected; the
        /// dictionary read uses the same fallback.
        /// </summary>
        [Benchmark(Description = "progress: read one key of 1,000")]
        public int Read() => m_storage.GetInt(NextKey(), -1);

        /// <summary>
        /// Arguments are evaluated left to right, so m_next is already the index of the key just
        /// returned: key.5 is written with 5, the value it had.
        /// </summary>
        [Benchmark(Description = "progress: write one key of 1,000")]
        public void Write() => m_storage.SetInt(NextKey(), m_next);

        [Benchmark(Description = "Dictionary: read one key of 1,000")]
        public int ReadDictionary() => m_dictionary.TryGetValue(NextKey(), out int v) ? v : -1;

        /// <summary>
        /// The index expression runs before the right-hand side, so this too stores each key's own
        /// index.
        /// </summary>
        [Benchmark(Description = "Dictionary: write one key of 1,000")]
        public void WriteDictionary() => m_dictionary[NextKey()] = m_next;
    }
}
