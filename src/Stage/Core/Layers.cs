using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>The 32 named layers ("Default" is 0) and layer masks as 32-bit integers, bit i for layer i.</summary>
    public static class Layers
    {
        public const int Default = 0;
        public const int Everything = -1;
        public const int Nothing = 0;

        private static readonly string[] s_builtIn = BuiltIn();
        private static string[] s_names = (string[])s_builtIn.Clone();

        private static string[] BuiltIn()
        {
            var names = new string[32];
            Array.Fill(names, string.Empty);
            names[0] = "Default";
            names[1] = "TransparentFX";
            names[2] = "Ignore Raycast";
            names[4] = "Water";
            names[5] = "UI";
            return names;
        }

        /// <summary>Sets layer names from settings: index to name; unnamed slots keep the built-in names.</summary>
        public static void Configure(IReadOnlyDictionary<int, string>? names)
        {
            var next = (string[])s_builtIn.Clone();
            if (names is not null)
            {
                foreach (var (index, name) in names)
                {
                    if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(names), index, "A layer is in 0..31.");
                    next[index] = name ?? string.Empty;
                }
            }
            s_names = next;
        }

        /// <summary>The index of a named layer, or -1.</summary>
        public static int NameToLayer(string name)
        {
            if (string.IsNullOrEmpty(name)) return -1;
            var names = s_names;
            for (int i = 0; i < 32; i++)
                if (names[i] == name) return i;
            return -1;
        }

        /// <summary>The name of a layer, empty when unnamed.</summary>
        public static string LayerToName(int layer) => (uint)layer > 31 ? string.Empty : s_names[layer];

        /// <summary>The mask of the named layers; unknown names add nothing.</summary>
        public static int GetMask(params string[] names)
        {
            int mask = 0;
            foreach (var n in names)
            {
                int l = NameToLayer(n);
                if (l >= 0) mask |= 1 << l;
            }
            return mask;
        }

        public static int MaskOf(int layer) => (uint)layer > 31 ? 0 : 1 << layer;

        public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;

        static Layers() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_names = (string[])s_builtIn.Clone();
    }
}
