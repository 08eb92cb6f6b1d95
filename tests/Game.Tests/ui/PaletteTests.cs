/*
 * Scans the shipped JSON for colours and compares them with the palette. The main test gathers
 * template, scene and level files, lets Colours walk each document recursively, converts each text
 * found with Hex and asks the palette whether it holds it. Strays are collected and reported
 * together, so one run shows the full list. A second test covers looking up a palette colour by a
 * name it does not have.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.UI
{
    /// <summary>The one palette: every colour a shipped template or level names is one of its colours, alpha aside.</summary>
    public class PaletteTests : GameTest
    {
        [Fact]
        public void EveryTemplateAndLevelColourIsInThePalette()
        {
            var palette = Palette.Load();
            // Tries the palette itself first: a listed colour, one with an alpha part, and black,
            // which must be refused. A Holds that accepted everything would make the scan below
            // pass for nothing.
            Assert.True(palette.Holds(Hex("#8FD0F5")) && palette.Holds(Hex("#1F2A3C80")) && !palette.Holds(Hex("#000000")));
            var root = AppInfo.ContentRoot;
            var strays = new List<string>();
            int seen = 0;
            var files = Directory.EnumerateFiles(root, "*.template.json", SearchOption.AllDirectories)
                .Concat(Directory.EnumerateFiles(Path.Combine(root, "scenes"), "*.scene.json", SearchOption.AllDirectories))
                .Concat(Directory.EnumerateFiles(Path.Combine(root, "levels"), "*.scene.json", SearchOption.AllDirectories));
            // Sorted by ordinal comparison, so the report has the same order on each machine.
            foreach (var file in files.Order(StringComparer.Ordinal))
            {
                using var json = JsonDocument.Parse(File.ReadAllText(file));
                foreach (var (path, text) in Colours(json.RootElement, ""))
                {
                    seen++;
                    if (text is null) strays.Add($"{Path.GetRelativePath(root, file)} {path}: a colour as numbers, not as #RRGGBB");
                    else if (!palette.Holds(Hex(text))) strays.Add($"{Path.GetRelativePath(root, file)} {path}: {text}");
                }
            }
            // Guards against an empty scan: if the file patterns or the colour test stopped
            // matching, there would be no strays and the next check would pass.
            Assert.True(seen > 100, $"only {seen} colours found: the scan misses the templates");
            Assert.True(strays.Count == 0, "colours outside the palette:\n" + string.Join("\n", strays));
        }

        [Fact]
        public void AnUnknownNameIsRefusedByName()
        {
            var e = Assert.Throws<KeyNotFoundException>(() => Palette.Load()["mauve"]);
            Assert.Contains("\"mauve\"", e.Message);
        }

        /// <summary>
        /// Throws on text that cannot be parsed, so a bad colour stops the test instead of being
        /// compared as a default value.
        /// </summary>
        private static Color Hex(string text) => Color.TryParseHtml(text, out var c) ? c : throw new FormatException(text);

        /// <summary>
        /// Every text value shaped as a colour ("#RRGGBB" or "#RRGGBBAA") with its JSON path; a colour field written as
        /// numbers comes with a null text, so no colour escapes the scan.
        /// </summary>
        private static IEnumerable<(string path, string? text)> Colours(JsonElement e, string path)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        // Matching on "olor" finds names such as "color" and "m_Color". The walk
                        // still goes into the value afterwards, but plain numbers yield nothing
                        // more, so the field is reported once.
                        if (p.Name.Contains("olor", StringComparison.OrdinalIgnoreCase) && IsNumbers(p.Value)) yield return (path + "/" + p.Name, null);
                        foreach (var c in Colours(p.Value, path + "/" + p.Name)) yield return c;
                    }
                    break;
                case JsonValueKind.Array:
                    // The index becomes part of the path, as in "/items/0/tint". It goes up once
                    // per element, because the inner loop evaluates its source a single time.
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                        foreach (var c in Colours(item, path + "/" + i++)) yield return c;
                    break;
                case JsonValueKind.String:
                    var s = e.GetString()!;
                    // Seven characters are # with six digits, nine add two for alpha. "#FFF" or a
                    // word starting with # is skipped as ordinary text.
                    if (s.Length is 7 or 9 && s[0] == '#' && s.Skip(1).All(char.IsAsciiHexDigit)) yield return (path, s);
                    break;
            }
        }

        /// <summary>
        /// Two numeric forms count: an array of three or four numbers, or an object with a numeric
        /// "r". The other value kinds, including a text colour, return false and are left to the
        /// string case of Colours.
        /// </summary>
        private static bool IsNumbers(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Array => e.GetArrayLength() is 3 or 4 && e.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number),
            JsonValueKind.Object => e.TryGetProperty("r", out var r) && r.ValueKind == JsonValueKind.Number,
            _ => false,
        };
    }
}
