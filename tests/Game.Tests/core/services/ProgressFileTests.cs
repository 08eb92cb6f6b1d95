/*
 * Fixes the exact text JsonFileStorage writes, and what it and JsonNode read back. Most storage
 * tests set values, save to a path from PathOf, compare the file's text, and open a second storage
 * on the same path so that nothing comes from the first one's memory. NoCrypt leaves the file
 * readable for such comparisons, while XorCrypt needs the same key on both sides. Other tests
 * drive JsonNode directly for member order, repeated keys, malformed text, nesting limits and
 * escapes. Changing an expected text here means changing the format of saved files.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Ostrel.Security.Crypt;
using Ostrel.Storage;
using Ostrel.Storage.Json;
using Xunit;

namespace Game.Tests.Core.Services
{
    /// <summary>The stored text of each kind of value, and what it reads back as after a reload.</summary>
    public class ProgressFileTests : DataTest
    {
        /// <summary>
        /// Each row holds a label, an action that sets "k", the JSON text expected for it, a
        /// function that reads "k", and the value expected back. The readers' defaults, -1 and
        /// "default", differ from every expected value, so a lost key cannot pass as a success.
        /// </summary>
        public static IEnumerable<object?[]> Conventions()
        {
            object?[] Int(int v, string text) => new object?[] { "int " + text, (Action<IStorage>)(s => s.SetInt("k", v)), text, (Func<IStorage, object?>)(s => s.GetInt("k", -1)), v };
            object?[] Float(float v, string text, float back) => new object?[] { "float " + text, (Action<IStorage>)(s => s.SetFloat("k", v)), text, (Func<IStorage, object?>)(s => s.GetFloat("k", -1)), back };
            object?[] Str(string? v, string text, string? back) => new object?[] { "string " + text, (Action<IStorage>)(s => s.SetString("k", v)), text, (Func<IStorage, object?>)(s => s.GetString("k", "default")), back };

            yield return Int(0, "0");
            yield return Int(-17, "-17");
            yield return Int(int.MaxValue, "2147483647");
            yield return Int(int.MinValue, "-2147483648");
            yield return Float(0.5f, "0.5", 0.5f);
            yield return Float(12.345f, "12.345", 12.345f);
            yield return Float(-0.25f, "-0.25", -0.25f);
            yield return Float(2f, "2", 2f);
            yield return Float(1234567f, "1234567", 1234567f);
            yield return Float(0.0001f, "0.0001", 0.0001f);
            yield return Float(1E-05f, "1E-05", 1E-05f);
            yield return Float(-3.5E-08f, "-3.5E-08", -3.5E-08f);
            // Exponent form starts at 1E+07 and at 1E-05; 1234567 and 0.0001 are still written
            // plainly.
            yield return Float(1E+07f, "1E+07", 1E+07f);
            // Floats are written with seven significant digits, so 12345678 becomes 1.234568E+07
            // and reads back as 12345680. The loss is part of the format.
            yield return Float(12345678f, "1.234568E+07", 12345680f);
            yield return Float(float.MaxValue, "3.402823E+38", 3.402823E+38f);
            // JSON has no number for NaN or the infinities, so they are stored as quoted marker
            // words.
            yield return Float(float.NaN, "\"NaN\"", float.NaN);
            yield return Float(float.PositiveInfinity, "\"INFINITY\"", float.PositiveInfinity);
            yield return Float(float.NegativeInfinity, "\"NEGINFINITY\"", float.NegativeInfinity);
            yield return Str("plain", "\"plain\"", "plain");
            yield return Str("say \"hi\"", "\"say \\\"hi\\\"\"", "say \"hi\"");
            yield return Str("C:\\temp\\new", "\"C:\\\\temp\\\\new\"", "C:\\temp\\new");
            yield return Str("ends with \\", "\"ends with \\\\\"", "ends with \\");
            yield return Str("\\\"", "\"\\\\\\\"\"", "\\\"");
            yield return Str("a/b\\/c", "\"a/b\\\\/c\"", "a/b\\/c");
            yield return Str("\\u0041", "\"\\\\u0041\"", "\\u0041");
            yield return Str("tab\tline\nnul\0\u001f", "\"tab\\u0009line\\u000anul\\u0000\\u001f\"", "tab\tline\nnul\0\u001f");
            yield return Str("ünï 😀 ✓", "\"ünï 😀 ✓\"", "ünï 😀 ✓");
            yield return Str("", "\"\"", "");
            // Null is written as an empty text, so it comes back as "" and not as null or the
            // default.
            yield return Str(null, "\"\"", "");
            // A text equal to a marker word has its first letter escaped, so the file still tells
            // the text "NaN" from the float NaN.
            yield return Str("NaN", "\"\\u004eaN\"", "NaN");
            yield return Str("INFINITY", "\"\\u0049NFINITY\"", "INFINITY");
            yield return Str("NEGINFINITY", "\"\\u004eEGINFINITY\"", "NEGINFINITY");
            yield return Str("{\"a\":1,}", "\"{\\\"a\\\":1,}\"", "{\"a\":1,}");
        }

        /// <summary>
        /// The file must match character for character before the value is read through a second
        /// storage. The name only labels the row.
        /// </summary>
        [Theory]
        [MemberData(nameof(Conventions))]
        public void ValuesSurviveSaveAndReload(string name, Action<IStorage> set, string text, Func<IStorage, object?> read, object? expected)
        {
            Assert.NotNull(name);
            var path = PathOf("progress");
            var storage = new JsonFileStorage(path, new NoCrypt());
            set(storage);
            Assert.True(storage.Save());
            Assert.Equal("{\"k\":" + text + "}", File.ReadAllText(path));
            Assert.Equal(expected, read(new JsonFileStorage(path, new NoCrypt())));
        }

        [Fact]
        public void KeysAreEscapedLikeTexts()
        {
            var path = PathOf("progress");
            var storage = new JsonFileStorage(path, new NoCrypt());
            storage.SetInt("q\"k\\\n", 1);
            storage.Save();
            Assert.Equal("{\"q\\\"k\\\\\\u000a\":1}", File.ReadAllText(path));
            Assert.True(new JsonFileStorage(path, new NoCrypt()).HasKey("q\"k\\\n"));
        }

        [Fact]
        public void NestedDocumentsPrintCompactlyAndReadBackTheSame()
        {
            const string text = "{\"o\":{\"a\":[1,0.5,\"x\",true,false,null,{},[]],\"e\":{}},\"n\":-3}";
            var node = JsonNode.Parse(text)!;
            Assert.Equal(text, node.Print());
            var path = PathOf("progress");
            var storage = new JsonFileStorage(path, new XorCrypt("key"));
            // SetData writes the file itself: the storage opened next reads the document without
            // any call to Save.
            storage.SetData(node);
            var reloaded = new JsonFileStorage(path, new XorCrypt("key")).GetData();
            Assert.Equal(text, reloaded.Print());
            Assert.Equal(JsonNodeKind.Array, reloaded.GetField("o")!.GetField("a")!.Kind);
            Assert.Equal("{\"a\":1}", JsonNode.Parse(" { \"a\" : 1 } ")!.Print());
        }

        [Fact]
        public void AnOldStyleFileReadsBackAsBefore()
        {
            // Written by the earlier writer: quotes escaped, backslashes and slashes as they were, exponent floats.
            const string old = "{\"gold\":100,\"name\":\"say \\\"hi\\\"\",\"path\":\"C:\\temp\\new\",\"url\":\"http:\\/\\/x\","
                + "\"f\":0.5,\"big\":1E+07,\"tiny\":1E-05,\"inf\":\"INFINITY\",\"nan\":\"NaN\",\"flag\":True,\"neg\":-12}";
            var path = PathOf("progress");
            // Written past the storage, so the old text reaches the reader unchanged apart from
            // the encryption.
            File.WriteAllBytes(path, new XorCrypt("secret").Encrypt(old));

            void Check(IStorage s)
            {
                Assert.Equal(100, s.GetInt("gold", 0));
                Assert.Equal("say \"hi\"", s.GetString("name", null));
                // The file holds single backslashes before "temp" and "new". The reader must keep
                // them and not turn \t and \n into a tab and a newline, though it does turn an
                // escaped slash into a plain one.
                Assert.Equal("C:\\temp\\new", s.GetString("path", null));
                Assert.Equal("http://x", s.GetString("url", null));
                Assert.Equal(0.5f, s.GetFloat("f", 0));
                // An exponent number with a whole value can be read as an int: 1E+07 gives
                // 10000000.
                Assert.Equal(10000000, s.GetInt("big", 0));
                Assert.Equal(1E-05f, s.GetFloat("tiny", 0));
                Assert.Equal(float.PositiveInfinity, s.GetFloat("inf", 0));
                Assert.Equal(float.NaN, s.GetFloat("nan", 0));
                // The capitalised True is neither a number nor a text to the getters, so both
                // answer with their defaults.
                Assert.Equal(5, s.GetInt("flag", 5));
                Assert.Equal("x", s.GetString("flag", "x"));
                Assert.Equal(-12, s.GetInt("neg", 0));
            }

            var storage = new JsonFileStorage(path, new XorCrypt("secret"));
            Check(storage);
            // No file matching this pattern means that the loader accepted the text and did not
            // set it aside as damaged.
            Assert.Empty(Directory.GetFiles(Folder, "*.damaged-*"));
            // Saving rewrites the file with the present writer, and the same values must be read
            // from the new text.
            Assert.True(storage.Save());
            Check(new JsonFileStorage(path, new XorCrypt("secret")));
        }

        [Fact]
        public void ARepeatedKeyReadsItsFirstValueAndIsReplacedWhole()
        {
            var path = PathOf("progress");
            File.WriteAllText(path, "{\"a\":1,\"b\":2,\"a\":3}");
            var storage = new JsonFileStorage(path, new NoCrypt());
            Assert.Equal(1, storage.GetInt("a", 0));
            // Setting a repeated key removes both members and appends one at the end, hence b
            // before a in the saved text. Were only the first replaced, the stale 3 would survive
            // in the file.
            storage.SetInt("a", 4);
            storage.Save();
            Assert.Equal("{\"b\":2,\"a\":4}", File.ReadAllText(path));
            storage.DeleteKey("a");
            Assert.False(storage.HasKey("a"));
        }

        [Fact]
        public void ABigObjectKeepsItsOrderThroughMovesRemovalsAndRepeatedKeys()
        {
            // The same edits on the indexed object and on a plain list of members must print the same text throughout.
            var model = new List<(string key, int value)>();
            var text = new StringBuilder("{");
            // Forty members share thirty keys: i = 30 gives k0 again, so k0 to k9 each occur twice
            // at the start.
            for (int i = 0; i < 40; i++)
            {
                string key = "k" + (i % 30);
                model.Add((key, i));
                text.Append(i > 0 ? "," : "").Append('"').Append(key).Append("\":").Append(i);
            }
            var node = JsonNode.Parse(text.Append('}').ToString())!;
            // The fixed seed repeats the same edits on each run, so a failing step can be
            // reproduced.
            var random = new Random(7);
            for (int step = 0; step < 3000; step++)
            {
                // Keys run up to k44 while the text holds only k0 to k29, so lookups and removals
                // also meet absent keys.
                string key = "k" + random.Next(45);
                int first = model.FindIndex(m => m.key == key);
                // A lookup yields the first of repeated members, or null when there is none.
                Assert.Equal(first < 0 ? null : model[first].value, node.GetField(key)?.IntegerValue);
                if (random.Next(4) == 0)
                {
                    // RemoveField drops every member with the key and reports whether there was
                    // one.
                    Assert.Equal(first >= 0, node.RemoveField(key));
                    model.RemoveAll(m => m.key == key);
                }
                else
                {
                    node.SetField(key, JsonNode.NewInt(step));
                    // Setting an existing key moves it to the end, so the model removes all its
                    // copies and then appends.
                    model.RemoveAll(m => m.key == key);
                    model.Add((key, step));
                }
                Assert.Equal(model.Count, node.Count);
                // The whole object is compared only on every 97th step, 31 times in all; the count
                // and one lookup are checked on each step.
                if (step % 97 != 0) continue;
                Assert.Equal("{" + string.Join(",", model.Select(m => "\"" + m.key + "\":" + m.value)) + "}", node.Print());
                Assert.Equal(model.Select(m => m.key), node.Keys);
                Assert.Equal(model.Select(m => (long)m.value), node.Values.Select(v => v.IntegerValue));
            }
        }

        [Fact]
        public void ImproperScalarsBecomeNullWithAWarning()
        {
            // A bad scalar costs only its own value. The offset counts from zero over {"a": so the
            // token 12abc starts at 5 and is 5 characters long.
            var node = JsonNode.Parse("{\"a\":12abc,\"b\":1}")!;
            Assert.True(node.GetField("a")!.IsNull);
            // Where the token stands, never its text: a damaged file's text may be anything, the cipher key included.
            Assert.True(Log.Contains("improper JSON formatting: the token at offset 5, 5 characters long"));
            Assert.False(Log.Contains("12abc"));
            // Broken structure loses the whole document: an unclosed object, text after the end
            // and empty input each give null without throwing.
            Assert.Null(JsonNode.Parse("{\"a\":1"));
            Assert.Null(JsonNode.Parse("{\"a\":1}x"));
            Assert.Null(JsonNode.Parse(""));
            // This text is well formed, so it is the depth of nesting that gets it refused.
            Assert.Null(JsonNode.Parse(new string('[', 1000) + new string(']', 1000)));
        }

        [Theory]
        [InlineData(3)]
        [InlineData(12)] // past the size where an object keeps an index from key to slot
        public void AfterDeleteAllKeysAndValuesStayInStep(int keysBefore)
        {
            var path = PathOf("progress");
            var storage = new JsonFileStorage(path, new NoCrypt());
            for (int i = 0; i < keysBefore; i++) storage.SetInt("k" + i, 100 + i);
            storage.SetInt("c", 1);
            // DeleteAll has to clear the index together with the members. With 12 keys before it,
            // "c" sat in slot 12; set again afterwards it belongs in slot 0, and a stale index
            // would point past the two members left.
            storage.DeleteAll();
            storage.SetInt("c", 3);
            storage.SetInt("d", 4);
            Assert.Equal(3, storage.GetInt("c", -1));
            Assert.False(storage.HasKey("k0"));
            Assert.True(storage.Save());
            Assert.Equal("{\"c\":3,\"d\":4}", File.ReadAllText(path));
            var reloaded = new JsonFileStorage(path, new NoCrypt());
            Assert.Equal(3, reloaded.GetInt("c", -1));
            Assert.Equal(4, reloaded.GetInt("d", -1));
        }

        [Theory]
        [InlineData("{\"a\":", "}")]
        [InlineData("[", "]")]
        public void TheReaderTakesValuesExactlyAsDeepAsItsLimit(string open, string close)
        {
            // The root is level 0: the innermost value of this text sits at level `levels`.
            static string Nest(string open, string close, int levels)
                => string.Concat(Enumerable.Repeat(open, levels)) + "1" + string.Concat(Enumerable.Repeat(close, levels));
            // The limit itself is allowed and one level more is not. For "[" and two levels the
            // text is [[1]], with the 1 at level 2.
            Assert.NotNull(JsonNode.Parse(Nest(open, close, JsonNode.MaxDepth)));
            Assert.Null(JsonNode.Parse(Nest(open, close, JsonNode.MaxDepth + 1)));
        }

        [Fact]
        public void TheWriterRefusesArraysNestedPastTheLimit()
        {
            // The root is level 0 and its array level 1, so the loop adds levels - 2 arrays before
            // the number goes in. For 3 the result is {"a":[[1]]}, with the 1 at level 3.
            static JsonNode Nest(int levels)
            {
                // An object holding arrays: its innermost value sits at level `levels`.
                var at = JsonNode.NewArray();
                var root = JsonNode.NewObject();
                root.SetField("a", at);
                for (int i = 2; i < levels; i++)
                {
                    var inner = JsonNode.NewArray();
                    at.Add(inner);
                    at = inner;
                }
                at.Add(JsonNode.NewInt(1));
                return root;
            }
            var path = PathOf("progress");
            var storage = new JsonFileStorage(path, new NoCrypt());
            // The refusal must come before anything is written, as the missing file shows.
            Assert.Throws<ArgumentException>(() => storage.SetData(Nest(JsonNode.MaxDepth + 1)));
            Assert.False(File.Exists(path));
            // The same storage still works after the refusal, and what it writes at the limit is
            // also accepted by the reader.
            storage.SetData(Nest(JsonNode.MaxDepth));
            Assert.NotNull(JsonNode.Parse(File.ReadAllText(path)));
        }

        [Fact]
        public void WhitespaceAnywhereJsonAllowsItReadsBack()
        {
            // As a text editor may leave the file: indented, spaces around every colon and comma, empty containers spaced.
            const string edited = "\uFEFF\n{\n  \"o\" : { } ,\n  \"a\" : [ ] ,\r\n\t\"l\" : [ 1 ,\n 2.5 , \"x\" , true ] ,\n"
                + "  \"n\" : { \"k\" : null , \"s\" : \"two words\" }\n}\n";
            var path = PathOf("progress");
            // The text begins with a byte order mark, which the loader has to skip before the
            // first brace.
            File.WriteAllText(path, edited);
            var storage = new JsonFileStorage(path, new NoCrypt());
            Assert.Empty(Directory.GetFiles(Folder, "*.damaged-*"));
            Assert.Equal("{\"o\":{},\"a\":[],\"l\":[1,2.5,\"x\",true],\"n\":{\"k\":null,\"s\":\"two words\"}}", storage.GetData().Print());
        }

        [Theory]
        [InlineData(@"\u0041\u004e", "AN")]
        [InlineData(@"\u00e9\u00E9\u00Ff", "ééÿ")]
        [InlineData(@"x\u0041", "xA")] // the escape ends the text
        [InlineData(@"\u00zz", @"\u00zz")] // not hexadecimal: kept as written
        [InlineData(@"\u0100", @"\u0100")] // not one this writer makes: kept as written
        [InlineData(@"x\u004", @"x\u004")] // cut short by the end of the text
        [InlineData(@"x\u", @"x\u")]
        public void UnicodeEscapesReadAsTheFileFormatSays(string written, string read)
            => Assert.Equal(read, JsonNode.Parse("{\"k\":\"" + written + "\"}")!.GetField("k")!.StringValue);
    }
}
