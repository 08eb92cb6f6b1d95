/*
 * Tests the atoms that AtomStorage binds to a storage key, along with date texts, timer atoms,
 * atom collections and array rotation. A storage test opens a storage, makes an atom for a key
 * with a default, and compares the atom's value with the raw content under that key. Values
 * written through an atom must appear in storage in the expected form, and stored text must come
 * back through an atom. The scalar kinds run against both storages, while text forms, saving and
 * replaced data are checked on the progress storage. DateAssertions turns dates of different kinds
 * into comparable instants.
 */
using System;
using System.Globalization;
using System.Linq;
using Ostrel.Async;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using Xunit;

namespace Game.Tests.App
{
    /// <summary>
    /// Order matters within these tests: on the progress storage, reading an absent scalar already
    /// stores its default, so a check for a missing key has to come before that read. Read-backs
    /// often pass a default that differs from the stored value, so that a pass cannot come from the
    /// fallback.
    /// </summary>
    public class AtomStorageTests : AppTest
    {
        /// <summary>
        /// Any text other than "progress" selects the preference storage, so a new kind needs its
        /// own branch here.
        /// </summary>
        private IStorage StorageOf(string kind) => kind == "progress" ? OpenProgress() : new PreferenceStorage();

        /// <summary>
        /// The flag tells whether reading an absent scalar writes its default: true for progress,
        /// false for preferences. The rest of the test expects the same results from both storages.
        /// </summary>
        [Theory]
        [InlineData("progress", true)]
        [InlineData("preferences", false)]
        public void ScalarKindsOnBothStorages(string kind, bool storesTheDefault)
        {
            var storage = StorageOf(kind);
            Assert.Equal(1.5f, AtomStorage.FloatValue(storage, "f", 1.5f).value);
            Assert.True(AtomStorage.BoolValue(storage, "b", true).value);
            Assert.Equal(7, AtomStorage.IntValue(storage, "i", 7).value);
            Assert.Equal("x", AtomStorage.StringValue(storage, "s", "x").value);
            // The four reads above are what may have created these keys, so this check has to
            // follow them.
            foreach (var key in new[] { "f", "b", "i", "s" }) Assert.Equal(storesTheDefault, storage.HasKey(key));
            // A bool is kept as an integer, so the default true must have been stored as 1.
            if (storesTheDefault) Assert.Equal(1, storage.GetInt("b", 0));

            var number = AtomStorage.IntValue(storage, "i2", 0);
            number.value = 12;
            Assert.Equal(12, storage.GetInt("i2", 0));
            var flag = AtomStorage.BoolValue(storage, "b2", true);
            flag.value = false;
            // The fallback 5 tells a stored 0 from an absent key: had the write of false not
            // reached the storage, this would return 5.
            Assert.Equal(0, storage.GetInt("b2", 5));
            var text = AtomStorage.StringValue(storage, "s2", "x");
            text.value = "y";
            Assert.Equal("y", storage.GetString("s2", null));
            // The atom is written without having been read first, so the setter alone must reach
            // the storage.
            AtomStorage.FloatValue(storage, "f2", 0).value = 2.5f;
            Assert.Equal(2.5f, storage.GetFloat("f2", 0));

            // Only a stored 1 reads true.
            storage.SetInt("b3", 2);
            // The key is present, so the default true does not apply: 2 is neither 1 nor treated
            // as missing.
            Assert.False(AtomStorage.BoolValue(storage, "b3", true).value);
            storage.SetInt("b4", 1);
            Assert.True(AtomStorage.BoolValue(storage, "b4", false).value);

            // The other kinds leave an absent key absent on either storage.
            Assert.Null(AtomStorage.StringArrayValue(storage, "sa", null).value);
            Assert.Equal(new[] { 1 }, AtomStorage.IntArrayValue(storage, "ia", new[] { 1 }).value);
            Assert.Equal(4u, AtomStorage.NullableUIntValue(storage, "u", 4u).value);
            Assert.Equal(new DateTime(2020, 1, 1), AtomStorage.DateTimeValue(storage, "d", new DateTime(2020, 1, 1)).value);
            Assert.Empty(AtomStorage.DateTimeArraysValue(storage, "da", Array.Empty<DateTime>()).value!);
            // The five reads above must come first, since they are what could have stored a
            // default.
            foreach (var key in new[] { "sa", "ia", "u", "d", "da" }) Assert.False(storage.HasKey(key));
        }

        [Fact]
        public void ArrayTextForms()
        {
            var storage = OpenProgress();
            var keys = AtomStorage.StringArrayValue(storage, "k", new[] { "a", "b" });
            Assert.Equal(new[] { "a", "b" }, keys.value);
            // Unlike a scalar, an array default is handed out without being stored, even on the
            // progress storage.
            Assert.False(storage.HasKey("k"));

            keys.value = new[] { "a", "b", "c" };
            Assert.Equal("a|b|c", storage.GetString("k", null));
            Assert.Equal(new[] { "a", "b", "c" }, AtomStorage.StringArrayValue(storage, "k", null).value);

            // Splitting this text at "|" gives "a", "", "b" and ""; the empty pieces are dropped,
            // which leaves two elements.
            storage.SetString("k2", "a||b|");
            Assert.Equal(new[] { "a", "b" }, AtomStorage.StringArrayValue(storage, "k2", null).value);

            // An element holding "|" or an empty one does not survive the round trip.
            AtomStorage.StringArrayValue(storage, "k3", null).value = new[] { "x|y", "", "z" };
            // Three elements go in and three come out, but different ones, so comparing lengths
            // would not reveal the change.
            Assert.Equal(new[] { "x", "y", "z" }, AtomStorage.StringArrayValue(storage, "k3", null).value);

            // Null is stored as null and reads back as null.
            var cleared = AtomStorage.StringArrayValue(storage, "k4", new[] { "d" });
            cleared.value = null;
            // The key exists although its value is null. That separates a cleared array from one
            // never written, which would return the default holding "d".
            Assert.True(storage.HasKey("k4"));
            Assert.Null(AtomStorage.StringArrayValue(storage, "k4", new[] { "d" }).value);

            AtomStorage.IntArrayValue(storage, "n", null).value = new[] { 3, -1, 20 };
            Assert.Equal("3|-1|20", storage.GetString("n", null));
            Assert.Equal(new[] { 3, -1, 20 }, AtomStorage.IntArrayValue(storage, "n", null).value);

            var u = AtomStorage.NullableUIntValue(storage, "u", 5u);
            // This value is above int.MaxValue (2147483647), so it would not fit a signed integer;
            // the atom keeps it as decimal text.
            u.value = 4000000000u;
            Assert.Equal("4000000000", storage.GetString("u", null));
            u.value = null;
            // A null number is stored as empty text, and that text reads back as null instead of
            // the default 5.
            Assert.Equal("", storage.GetString("u", null));
            Assert.Null(AtomStorage.NullableUIntValue(storage, "u", 5u).value);

            // Null maps to null in both directions for the three array types, whereas an empty
            // date array maps to empty text and back. Null and empty therefore stay distinct for
            // dates.
            Assert.Null(AtomStorage.ParseStringArray(null));
            Assert.Null(AtomStorage.ParseIntArray(null));
            Assert.Null(AtomStorage.ParseDateTimeArray(null));
            Assert.Null(AtomStorage.Stringify((string[]?)null));
            Assert.Null(AtomStorage.Stringify((int[]?)null));
            Assert.Null(AtomStorage.Stringify((DateTime[]?)null));
            Assert.Equal("", AtomStorage.Stringify(Array.Empty<DateTime>()));
            Assert.Empty(AtomStorage.ParseDateTimeArray("")!);
        }

        [Fact]
        public void EqualWriteWritesNothing()
        {
            var storage = OpenProgress();
            var gold = AtomStorage.IntValue(storage, "gold", 10);
            var keys = AtomStorage.StringArrayValue(storage, "k", null);
            var held = new[] { "a" };
            keys.value = held;
            Assert.Equal(10, gold.value);
            // Save returns true when there is something to write. Here that is the array under "k"
            // and the default 10, which the read of gold has just stored.
            Assert.True(storage.Save());

            // Both atoms already hold these values, and held is the very same array instance, so
            // neither assignment may mark the storage as changed. The Save above matters: without
            // it the earlier changes would still be pending and the next Save would return true.
            gold.value = 10;
            keys.value = held;
            Assert.False(storage.Save());

            // Arrays compare by reference: an equal copy is a write.
            keys.value = new[] { "a" };
            Assert.True(storage.Save());
        }

        [Fact]
        public void AReplacedFileIsReadAgain()
        {
            // The three atoms are in different states when the data is replaced: one has been
            // read, one has been written without a read, and one is untouched.
            var storage = OpenProgress();
            var read = AtomStorage.IntValue(storage, "read", 1);
            var written = AtomStorage.IntValue(storage, "written", 0);
            var unread = AtomStorage.IntValue(storage, "unread", 3);
            Assert.Equal(1, read.value);
            written.value = 2;

            var copy = Ostrel.Storage.Json.JsonNode.NewObject();
            copy.SetField("read", Ostrel.Storage.Json.JsonNode.NewInt(10));
            copy.SetField("written", Ostrel.Storage.Json.JsonNode.NewInt(20));
            // The new data replaces the old while the atoms stay in use. They must drop the 1 and
            // 2 they held and return 10 and 20.
            storage.SetData(copy);
            // A value only written, never read, is no fresher than one read.
            Assert.Equal((10, 20), (read.value, written.value));
            // This has to precede the read of unread, because that read would store the default 3
            // and create the key.
            Assert.False(storage.HasKey("unread"));
            Assert.Equal(3, unread.value);
        }

        [Fact]
        public void DateTexts()
        {
            var saved = CultureInfo.CurrentCulture;
            // Under this culture, text formatted with the current culture would show 07.08.09 for
            // 07:08:09, so the expected texts below prove that the culture is ignored.
            // InvariantCulture itself is read-only, hence the clone.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.DateTimeFormat.TimeSeparator = ".";
            try
            {
                CultureInfo.CurrentCulture = comma;
                // A fixed zone of +03:00 makes the expected local times independent of the machine
                // running the test.
                WallClock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Test+03", TimeSpan.FromHours(3), "Test+03", "Test+03");

                // A tick is 100 nanoseconds, so 1234567 ticks are .1234567 seconds and fill the
                // seven fraction digits of the text.
                var utc = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234567);
                Assert.Equal("2024-05-06T07:08:09.1234567Z", DateTimeUtils.Stringify(utc));
                var fromUtc = DateTimeUtils.Parse("2024-05-06T07:08:09.1234567Z");
                Assert.Equal(DateTimeKind.Local, fromUtc.Kind);
                // Parsing a "Z" text converts it to the wall clock's zone: 07:08:09 becomes
                // 10:08:09.
                Assert.Equal(utc.AddHours(3).Ticks, fromUtc.Ticks);

                var local = new DateTime(2024, 5, 6, 10, 8, 9, DateTimeKind.Local);
                Assert.Equal("2024-05-06T10:08:09.0000000+03:00", DateTimeUtils.Stringify(local));
                var back = DateTimeUtils.Parse(DateTimeUtils.Stringify(local));
                // DateTime equality compares ticks and ignores Kind, so Kind is compared
                // separately.
                Assert.Equal((local.Ticks, DateTimeKind.Local), (back.Ticks, back.Kind));
                Assert.Equal(DateTimeUtils.ConvertToUnixTimestamp(local), DateTimeUtils.ConvertToUnixTimestamp(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc)));

                // An offset other than the local one is converted too: 10:08:09 at -02:30 is
                // 12:38:09 universal time, which is 15:38:09 at +03:00.
                var other = DateTimeUtils.Parse("2024-05-06T10:08:09.0000000-02:30");
                Assert.Equal(new DateTime(2024, 5, 6, 15, 38, 9), new DateTime(other.Ticks));

                // A date of unspecified kind is written without a suffix, and a text without a
                // suffix is parsed with no shift and stays unspecified.
                var plain = new DateTime(2024, 5, 6, 10, 8, 9, DateTimeKind.Unspecified);
                Assert.Equal("2024-05-06T10:08:09.0000000", DateTimeUtils.Stringify(plain));
                var plainBack = DateTimeUtils.Parse("2024-05-06T10:08:09.0000000");
                Assert.Equal((plain.Ticks, DateTimeKind.Unspecified), (plainBack.Ticks, plainBack.Kind));

                Assert.Equal(1d, DateTimeUtils.ConvertToUnixTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc)));
                // One tick short of two seconds still gives 1, so the fraction is cut off and not
                // rounded.
                Assert.Equal(1d, DateTimeUtils.ConvertToUnixTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc).AddTicks(9999999)));
                // An unspecified date is read in the wall clock's zone: 03:00:01 at +03:00 is one
                // second after the epoch.
                Assert.Equal(1d, DateTimeUtils.ConvertToUnixTimestamp(new DateTime(1970, 1, 1, 3, 0, 1, DateTimeKind.Unspecified)));

                // The parser insists on the exact form: a space in place of "T", a missing
                // seven-digit fraction, plain words and empty text are each refused.
                foreach (var bad in new[] { "2024-05-06 10:08:09", "2024-05-06T10:08:09Z", "yesterday", "" })
                    Assert.Throws<FormatException>(() => DateTimeUtils.Parse(bad));

                var storage = OpenProgress();
                var times = new[] { utc, local, plain };
                AtomStorage.DateTimeArraysValue(storage, "t", null).value = times;
                Assert.Equal(string.Join("|", times.Select(DateTimeUtils.Stringify)), storage.GetString("t", null));
                // The UTC date comes back as a local one with shifted ticks, so both sides are
                // compared as instants.
                Assert.Equal(times.Select(t => t.ToUniversalTimeIn()), AtomStorage.DateTimeArraysValue(storage, "t", null).value!.Select(t => t.ToUniversalTimeIn()));
            }
            finally
            {
                // The current culture outlives the method, so it is put back even when an
                // assertion fails.
                CultureInfo.CurrentCulture = saved;
            }
        }

        [Fact]
        public void TimerAtomTicksWhileObserved()
        {
            var timer = new TimerAtom(1f);
            int seen = -1;
            // Reading the timer inside the reaction is what makes it observed, and each change of
            // the timer runs the lambda again and updates seen.
            var reaction = Atom.RunReaction(() => seen = timer.value);
            Frames(175);
            Assert.Equal(3, seen);

            reaction.Dispose();
            // With the reaction disposed nothing observes the timer, so these 153 frames must
            // leave the count at 3.
            Frames(3);
            Frames(150);
            Assert.Equal(3, Atom.Of<int>(timer));

            // A read outside every computation starts no clock that runs on unobserved.
            Frames(150);
            Assert.Equal(3, Atom.Of<int>(timer));

            // Counting resumes from 3: the next 101 frames add two, and the frames spent
            // unobserved add nothing.
            reaction = Atom.RunReaction(() => seen = timer.value);
            Frames(101);
            Assert.Equal(5, seen);
            reaction.Dispose();
        }

        [Fact]
        public void AtomCollectionOneAtomPerKey()
        {
            int pulls = 0;
            var pushed = new System.Collections.Generic.List<(string, int)>();
            // The first delegate supplies a key's value and the second receives writes. Get calls
            // neither; the first read of value pulls once, and later reads reuse the result.
            var collection = new AtomCollection<string, int>(k => { pulls++; return k.Length; }, (k, v) => pushed.Add((k, v)));
            var a = collection.Get("abc");
            Assert.Same(a, collection.Get("abc"));
            Assert.Equal(0, pulls);
            Assert.Equal(3, a.value);
            Assert.Equal(3, collection.Get("abc").value);
            Assert.Equal(1, pulls);
            a.value = 9;
            // The write reaches the push delegate with its key, and the following read returns 9
            // instead of the pulled length 3.
            Assert.Equal(new[] { ("abc", 9) }, pushed);
            Assert.Equal(9, a.value);
            Assert.NotSame(a, collection.Get("ab"));
        }

        [Theory]
        [InlineData(new[] { "a", "b", "c" }, new[] { "b", "c", "a" }, new[] { "c", "a", "b" })]
        [InlineData(new[] { "a" }, new[] { "a" }, new[] { "a" })]
        [InlineData(new string[0], new string[0], new string[0])]
        public void Rotations(string[] start, string[] left, string[] right)
        {
            // The shifts work in place, so each gets its own clone and the right shift starts from
            // the unshifted order.
            var l = (string[])start.Clone();
            ArrayUtils.ShiftLeft(l);
            Assert.Equal(left, l);
            var r = (string[])start.Clone();
            ArrayUtils.ShiftRight(r);
            Assert.Equal(right, r);
        }

        [Fact]
        public void DamagedStoredTextReadsTheDefault()
        {
            var storage = OpenProgress();
            storage.SetString("n", "1|x|3");
            storage.SetString("u", "-4");
            storage.SetString("d", "not a date");
            storage.SetString("da", "2024-05-06T10:08:09.0000000|soon");
            // One unreadable element discards the whole array: "1|x|3" gives the default { 0 },
            // not { 1, 3 }. The same holds for the date list, whose first entry is valid.
            var numbers = AtomStorage.IntArrayValue(storage, "n", new[] { 0 });
            Assert.Equal(new[] { 0 }, numbers.value);
            Assert.Equal(7u, AtomStorage.NullableUIntValue(storage, "u", 7u).value);
            Assert.Equal(DateTime.MinValue, AtomStorage.DateTimeValue(storage, "d", DateTime.MinValue).value);
            Assert.Null(AtomStorage.DateTimeArraysValue(storage, "da", null).value);

            var warnings = Log.OfKind(LogKind.Warning).Select(e => e.Message).ToArray();
            // One warning per damaged key. The count is taken before the second read of numbers,
            // so that a repeated warning would show up.
            Assert.Equal(4, warnings.Length);
            Assert.Contains(warnings, w => w.Contains("'n'"));
            Assert.Contains(warnings, w => w.Contains("'da'"));
            // Falling back to the default leaves the damaged text in place; an explicit write
            // replaces it.
            Assert.Equal("1|x|3", storage.GetString("n", null));

            // A later read warns no more; a write replaces the text.
            numbers.Unlink();
            Assert.Equal(new[] { 0 }, numbers.value);
            Assert.Equal(4, Log.OfKind(LogKind.Warning).Count());
            numbers.value = new[] { 5 };
            Assert.Equal("5", storage.GetString("n", null));
        }
    }

    /// <summary>
    /// The ticks are copied into a date of unspecified kind because GetUtcOffset would first
    /// convert a Local date from the machine's own zone. With +03:00, 10:08:09 becomes 07:08:09.
    /// </summary>
    internal static class DateAssertions
    {
        /// <summary>The instant as universal time, local and unspecified dates read in the wall clock's zone.</summary>
        public static DateTime ToUniversalTimeIn(this DateTime date)
            => date.Kind == DateTimeKind.Utc ? date : new DateTime(date.Ticks) - WallClock.LocalZone.GetUtcOffset(new DateTime(date.Ticks));
    }
}
