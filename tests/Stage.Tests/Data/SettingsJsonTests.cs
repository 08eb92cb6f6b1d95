/*
 * Checks how SettingsJson reports bad settings and what it returns for good ones. The theory puts
 * a file, a folder or nothing at FilePath, runs ReadObject and then the row's read on the result,
 * and compares the start of the error. The fact parses a text directly and checks values and
 * defaults. FilePath lies under the DataDir inherited from WorldTest, so what is on disk there
 * decides the outcome.
 */
using System;
using System.IO;
using System.Text.Json;
using Xunit;

namespace Stage.Tests.Data
{
    /// <summary>The settings reader: every way a file or a member can be wrong, each one line naming the file and the member.</summary>
    public sealed class SettingsJsonTests : WorldTest
    {
        private string FilePath => Path.Combine(DataDir, "settings.json");

        /// <summary>
        /// In the first four rows ReadObject itself has to throw, so their read returns null and is
        /// not reached; were the bad file accepted, Assert.Throws would fail. The later rows hold
        /// valid objects, and there the member reader throws.
        /// </summary>
        public static TheoryData<string?, Func<JsonElement, string, object?>, string> Faults => new()
        {
            // What the file holds (null: no file; "<folder>": a folder where the file should be), the read, the error.
            { null, (_, _) => null, "the test settings cannot be read (Could not find file" },
            { "<folder>", (_, _) => null, "the test settings cannot be read (" },
            { "{\"a\": ", (_, _) => null, "the test settings cannot be read (not valid JSON: " },
            { "[1, 2]", (_, _) => null, "the test settings must be a JSON object." },
            { "{\"name\": 5}", (o, p) => SettingsJson.RequiredText(o, "name", p), "\"name\" must be a text." },
            { "{}", (o, p) => SettingsJson.RequiredText(o, "name", p), "\"name\" must be a text." },
            { "{\"name\": \" \"}", (o, p) => SettingsJson.RequiredText(o, "name", p, allowEmpty: false), "\"name\" must be a text that is not empty." },
            { "{\"name\": true}", (o, p) => SettingsJson.OptionalText(o, "name", p), "\"name\" must be a text." },
            { "{\"n\": \"5\"}", (o, p) => SettingsJson.OptionalNumber(o, "n", p, 0, 10, "must be a number from 0 to 10"), "\"n\" must be a number from 0 to 10." },
            { "{\"n\": 11}", (o, p) => SettingsJson.OptionalNumber(o, "n", p, 0, 10, "must be a number from 0 to 10"), "\"n\" must be a number from 0 to 10." },
            { "{}", (o, p) => SettingsJson.Seconds(o, "wait", p, 60), "\"wait\" must be a number of seconds above 0 and at most 60." },
            { "{\"wait\": 0}", (o, p) => SettingsJson.Seconds(o, "wait", p, 60, fallback: 5), "\"wait\" must be a number of seconds above 0 and at most 60." },
            { "{\"on\": 1}", (o, p) => SettingsJson.Flag(o, "on", p), "\"on\" must be true or false." },
        };

        [Theory]
        [MemberData(nameof(Faults))]
        public void EachFaultIsOneLineNamingTheFile(string? content, Func<JsonElement, string, object?> read, string error)
        {
            // The folder must exist even for the row without a file: with the folder missing, .NET
            // reports a missing part of the path and not "Could not find file".
            Directory.CreateDirectory(DataDir);
            if (content == "<folder>") Directory.CreateDirectory(FilePath);
            else if (content is not null) File.WriteAllText(FilePath, content);

            var e = Assert.Throws<InvalidDataException>(() => read(SettingsJson.ReadObject(FilePath, "test settings"), FilePath));
            // Only the start is compared, because the text after an opening bracket comes from the
            // system or the JSON parser.
            Assert.StartsWith(FilePath + ": " + error, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
        }

        [Fact]
        public void AbsentMembersGiveTheirDefaultsAndPresentOnesTheirValues()
        {
            var o = SettingsJson.ParseObject("{\"name\": \"x\", \"nothing\": null, \"n\": 2.5, \"wait\": 3, \"on\": false}", "inline", "test settings");
            Assert.Equal("x", SettingsJson.RequiredText(o, "name", "inline"));
            // A member that is present but null counts as absent, the same as one that is missing.
            Assert.Null(SettingsJson.OptionalText(o, "nothing", "inline"));
            Assert.Null(SettingsJson.OptionalText(o, "missing", "inline"));
            Assert.Equal(2.5, SettingsJson.OptionalNumber(o, "n", "inline", 0, 10, "must be a number"));
            Assert.Null(SettingsJson.OptionalNumber(o, "missing", "inline", 0, 10, "must be a number"));
            Assert.Equal(3, SettingsJson.Seconds(o, "wait", "inline", 60));
            // The fallback makes the member optional. Without one, the "{}" row above expects an
            // error.
            Assert.Equal(7, SettingsJson.Seconds(o, "missing", "inline", 60, fallback: 7));
            Assert.False(SettingsJson.Flag(o, "on", "inline"));
            // The flag has three states, so a caller can tell an absent member from false.
            Assert.Null(SettingsJson.Flag(o, "missing", "inline"));
        }
    }
}
