using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace ArtKit
{
    /// <summary>
    /// The interface sprite sheet: 1024 x 1152, eight across and nine down cells of 128 px, each a flat-fill drawing with
    /// the dark outline, named in its atlas. Sprites placed in the world (the backdrop, the finish banner) carry 128 pixels per
    /// unit, so one cell is one unit before its object's scale.
    /// </summary>
    public sealed partial class Sheet
    {
        public const int Cell = 128, Columns = 8, Rows = 9;

        private readonly Ink m_ink;
        private readonly List<Entry> m_entries = new();

        private readonly record struct Entry(string Name, int Column, int Row, Action<Pen> Draw, float PixelsPerUnit, float PivotY);

        public Sheet(Ink ink)
        {
            m_ink = ink;
            string[][] rows =
            {
                new[] { "coin", "ticket", "energy", "clock", "star", "gear", "backpack", "lock" },
                new[] { "back", "menu", "tab_store", "tab_sets", "tab_play", "tab_items", "tab_spin", "flag" },
                new[] { "checker", "cloud", "hill", "finger", "jump", "stick_ring", "stick_knob", "joystick" },
                new[] { "ad", "circle", "tip_1", "tip_2", "tip_3", "tip_4", "arrow_up", "arrow_down" },
                new[] { "star_disabled", "star_locked", "level_tile", "level_tile_locked", "check", "tip_5", "tip_6", "tip_7" },
                new[] { "tip_8", "tip_9", "arrow_next", "cup", "button_spin_gold", "button_spin_ticket", "button_ad", "button_ad_pressed" },
                new[] { "div_bronze", "div_silver", "div_gold", "div_platinum", "div_diamond", "div_supernova", "set_frame_revealed", "set_frame_locked" },
                new[] { "rarity_common", "rarity_rare", "rarity_epic", "rarity_common_g", "rarity_rare_g", "rarity_epic_g", "gift", "info" },
                new[] { "boosts", "jetpack", "gravity", "crate", "spring" },
            };
            for (int r = 0; r < rows.Length; r++)
                for (int c = 0; c < rows[r].Length; c++)
                {
                    var name = rows[r][c];
                    bool world = name is "checker" or "cloud" or "hill" or "flag";
                    m_entries.Add(new Entry(name, c, r, DrawingOf(name), world ? Cell : 100f, name == "hill" ? 0f : 0.5f));
                }
        }

        public IReadOnlyList<string> Names => m_entries.ConvertAll(e => e.Name);

        public byte[] DrawPng()
        {
            var info = new SKImageInfo(Columns * Cell, Rows * Cell, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                using var pen = new Pen(canvas, m_ink);
                foreach (var e in m_entries)
                {
                    canvas.Save();
                    canvas.ClipRect(new SKRect(e.Column * Cell, e.Row * Cell, (e.Column + 1) * Cell, (e.Row + 1) * Cell));
                    canvas.Translate(e.Column * Cell, e.Row * Cell);
                    e.Draw(pen);
                    canvas.Restore();
                }
            }
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }

        /// <summary>The atlas: one sub-asset per cell, its rectangle in texture pixels from the bottom left.</summary>
        public string AtlasJson()
        {
            var s = new StringBuilder();
            s.Append("{\n  \"type\": \"SpriteAtlas\",\n  \"fields\": {\n    \"names\": [\n");
            for (int i = 0; i < m_entries.Count; i++) s.Append("      \"").Append(m_entries[i].Name).Append(i + 1 < m_entries.Count ? "\",\n" : "\"\n");
            s.Append("    ],\n    \"sprites\": [\n");
            for (int i = 0; i < m_entries.Count; i++) s.Append("      {\"$ref\": \"").Append(m_entries[i].Name).Append(i + 1 < m_entries.Count ? "\"},\n" : "\"}\n");
            s.Append("    ]\n  },\n  \"subAssets\": [\n");
            for (int i = 0; i < m_entries.Count; i++)
            {
                var e = m_entries[i];
                int x = e.Column * Cell, y = (Rows - 1 - e.Row) * Cell;
                s.Append(CultureInfo.InvariantCulture, $"    {{\"name\": \"{e.Name}\", \"type\": \"Sprite\", \"fields\": {{\"m_texture\": {{\"$resource\": \"sprites/GameHud\"}}, \"m_position\": [{x}, {y}], \"m_size\": [{Cell}, {Cell}]");
                if (e.PixelsPerUnit != 100f) s.Append(CultureInfo.InvariantCulture, $", \"m_pixelsPerUnit\": {e.PixelsPerUnit}");
                if (e.PivotY != 0.5f) s.Append(CultureInfo.InvariantCulture, $", \"m_pivot\": [0.5, {e.PivotY}]");
                s.Append(i + 1 < m_entries.Count ? "}},\n" : "}}\n");
            }
            s.Append("  ]\n}\n");
            return s.ToString();
        }
    }
}
