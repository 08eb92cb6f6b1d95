using System;
using System.IO;

namespace ArtKit
{
    /// <summary>
    /// Writes the game's drawn art into a content folder: the interface sprite sheet with its atlas and the procedural
    /// meshes, all in the palette's colours. Run it after changing a drawing; the files it writes are the shipped ones.
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (args.Length != 1 || args[0].StartsWith('-'))
            {
                Console.Error.WriteLine("usage: dotnet run --project tools/ArtKit -- <content folder>");
                return 2;
            }
            var content = Path.GetFullPath(args[0]);
            var palettePath = Path.Combine(content, Ink.PaletteFile);
            if (!File.Exists(palettePath))
            {
                Console.Error.WriteLine($"{palettePath}: no palette here; give the content folder.");
                return 1;
            }
            try
            {
                var ink = Ink.Load(palettePath);
                var sheet = new Sheet(ink);
                Write(Path.Combine(content, "sprites", "GameHud.png"), sheet.DrawPng());
                Write(Path.Combine(content, "sprites", "GameHudSprites.asset.json"), sheet.AtlasJson());
                foreach (var (name, json) in Meshes.All())
                    Write(Path.Combine(content, "meshes", name + ".asset.json"), json);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        }

        private static void Write(string path, byte[] bytes)
        {
            File.WriteAllBytes(path, bytes);
            Console.WriteLine(path);
        }

        private static void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));
    }
}
