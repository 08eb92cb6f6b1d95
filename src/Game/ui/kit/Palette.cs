using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// The game's one list of colours (content/system/Palette): every colour a template, skin or picture shows is one
    /// of these, by name, so screens drawn apart still read as one game. Translucent uses keep the colour and change
    /// only its alpha.
    /// </summary>
    public sealed class Palette : DataAsset
    {
        public const string Path = "system/Palette";

        [Serialize] private Dictionary<string, Color> m_colors = new();

        /// <summary>The names in file order.</summary>
        public IEnumerable<string> Names => m_colors.Keys;

        /// <summary>The colour named <paramref name="name"/>; an unknown name throws, naming it.</summary>
        public Color this[string name] => m_colors.TryGetValue(name, out var color)
            ? color
            : throw new KeyNotFoundException($"The palette has no colour \"{name}\".");

        public bool TryGet(string name, out Color color) => m_colors.TryGetValue(name, out color);

        /// <summary>Whether <paramref name="color"/>, alpha aside, is one of the palette's colours (to the byte).</summary>
        public bool Holds(Color color)
        {
            foreach (var entry in m_colors.Values)
                if (Byte(entry.R) == Byte(color.R) && Byte(entry.G) == Byte(color.G) && Byte(entry.B) == Byte(color.B)) return true;
            return false;
        }

        private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

        /// <summary>The shipped palette.</summary>
        public static Palette Load() => Resources.Load<Palette>(Path)
            ?? throw new InvalidOperationException($"The palette {Path} is missing.");
    }
}
