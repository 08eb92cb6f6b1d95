using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using SkiaSharp;

namespace ArtKit
{
    /// <summary>The palette's colours by name, read from the shipped palette file, so drawings use nothing else.</summary>
    public sealed class Ink
    {
        public const string PaletteFile = "system/Palette.asset.json";

        private readonly Dictionary<string, SKColor> m_colors;

        private Ink(Dictionary<string, SKColor> colors) => m_colors = colors;

        public static Ink Load(string path)
        {
            var colors = new Dictionary<string, SKColor>(StringComparer.Ordinal);
            try
            {
                using var json = JsonDocument.Parse(File.ReadAllText(path));
                foreach (var entry in json.RootElement.GetProperty("fields").GetProperty("m_colors").EnumerateObject())
                {
                    if (entry.Value.ValueKind != JsonValueKind.String || !SKColor.TryParse(entry.Value.GetString(), out var color))
                        throw new FormatException($"{path}: \"{entry.Name}\" is not a colour.");
                    colors[entry.Name] = color;
                }
            }
            // A damaged palette says where it is and what is wrong, in one line.
            catch (JsonException e)
            {
                throw new FormatException($"{path}: not JSON ({e.Message})", e);
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
            {
                throw new FormatException($"{path}: no object \"fields\" holding an object \"m_colors\" of colours", e);
            }
            return new Ink(colors);
        }

        public SKColor this[string name] => m_colors.TryGetValue(name, out var c) ? c : throw new FormatException($"The palette has no \"{name}\".");

        public SKColor this[string name, byte alpha] => this[name].WithAlpha(alpha);
    }
}
