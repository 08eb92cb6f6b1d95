using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Stage
{
    public static partial class Resources
    {
        private static readonly HashSet<string> s_assetKeys = new(StringComparer.Ordinal) { "type", "fields", "subAssets" };
        private static readonly HashSet<string> s_subKeys = new(StringComparer.Ordinal) { "name", "type", "fields" };

        private static readonly Dictionary<string, Func<string, byte[], Asset>> s_loaders = new(StringComparer.OrdinalIgnoreCase);

        /// <summary>
        /// Teaches resources a file kind: files ending in <paramref name="extension"/> (".ttf", ".anim.json") load through
        /// <paramref name="load"/>(name, bytes). Registered kinds are asked before the built-in ones; the loader reports bad
        /// bytes by throwing <see cref="FormatException"/> or <see cref="InvalidDataException"/>. A registration lasts for
        /// the process.
        /// </summary>
        public static void RegisterLoader(string extension, Func<string, byte[], Asset> load)
        {
            ArgumentNullException.ThrowIfNull(load);
            if (string.IsNullOrEmpty(extension) || extension[0] != '.' || extension.Length < 2)
                throw new ArgumentException("An extension starts with '.', as in \".ttf\".", nameof(extension));
            lock (s_gate) s_loaders[extension] = load;
        }

        private static LoadedFile ReadCustom(ResourceFile file, string name, byte[] bytes)
        {
            Func<string, byte[], Asset>? load = null;
            int best = -1;
            foreach (var (suffix, l) in s_loaders)
            {
                if (suffix.Length > best && file.FullPath.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                {
                    best = suffix.Length;
                    load = l;
                }
            }
            if (load is null) throw new DataFormatException(file.RelativePath, string.Empty, "no loader takes this file any more.");
            Asset asset;
            try
            {
                asset = load(name, bytes) ?? throw new InvalidDataException("the loader made nothing");
            }
            catch (Exception e) when (e is FormatException or InvalidDataException)
            {
                throw new DataFormatException(file.RelativePath, string.Empty, $"cannot be loaded ({e.Message}).", e);
            }
            if (asset.Name.Length == 0) asset.Name = name;
            return new LoadedFile(asset);
        }

        private static LoadedFile? ReadFile(ResourceFile file)
        {
            var name = Path.GetFileName(file.ResourcePath);
            byte[] bytes;
            try
            {
                // Only a regular file: a pipe in its place would hold the start for ever, a device would never end.
                bytes = RegularFile.ReadAllBytes(file.FullPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFormatException(file.RelativePath, string.Empty, $"cannot be read ({e.Message}).", e);
            }
            switch (file.Kind)
            {
                case ResourceKind.Template:
                {
                    using var doc = DataFormat.Parse(Decode(bytes), file.RelativePath);
                    var reader = new TemplateReader(file.RelativePath)
                    {
                        StructureBuilt = root => s_partial[file.FullPath] = new LoadedFile(root),
                    };
                    return new LoadedFile(reader.ReadTemplate(doc.RootElement, name));
                }
                case ResourceKind.Data:
                    return ReadDataAsset(file, name, bytes);
                case ResourceKind.Image:
                {
                    if (!Texture.TryReadPng(bytes, out int w, out int h))
                        throw new DataFormatException(file.RelativePath, string.Empty, "not a PNG image.");
                    var texture = new Texture { Name = name };
                    texture.Set(bytes, w, h);
                    var loaded = new LoadedFile(texture);
                    loaded.Subs[name] = new Sprite(name, texture, new Rect(0, 0, w, h));
                    return loaded;
                }
                case ResourceKind.Audio:
                    try
                    {
                        return new LoadedFile(AudioClip.ReadWav(name, bytes));
                    }
                    catch (FormatException e)
                    {
                        throw new DataFormatException(file.RelativePath, string.Empty, $"not a PCM wave file ({e.Message}).", e);
                    }
                case ResourceKind.Text:
                {
                    var text = new TextAsset { Name = name };
                    text.SetText(Decode(bytes), bytes);
                    return new LoadedFile(text);
                }
                case ResourceKind.Custom:
                    return ReadCustom(file, name, bytes);
                case ResourceKind.Binary:
                    return new LoadedFile(new BinaryAsset(name, bytes));
                default:
                    return null;
            }
        }

        private static string Decode(byte[] bytes)
        {
            var span = bytes.AsSpan();
            if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }

        /// <summary>
        /// A ".asset.json" file: {"type": name, "fields": {...}, "subAssets": [{"name", "type", "fields"}]}. The sub-assets
        /// are made first so that every field, of the main asset or a sub-asset, may refer to them by {"$ref": name}.
        /// </summary>
        private static LoadedFile ReadDataAsset(ResourceFile file, string name, byte[] bytes)
        {
            using var doc = DataFormat.Parse(Decode(bytes), file.RelativePath);
            var root = doc.RootElement;
            var reader = new DataReader(file.RelativePath) { ObjectPath = name };
            if (root.ValueKind != JsonValueKind.Object) throw reader.Expected("an asset object", root);
            foreach (var p in root.EnumerateObject())
                if (!s_assetKeys.Contains(p.Name))
                    throw reader.Fail($"unknown member '{p.Name}' of an asset file (expected type, fields, subAssets).");
            var main = CreateAsset(root, reader, name);
            var loaded = new LoadedFile(main);
            var byName = new Dictionary<string, StageObject>(StringComparer.Ordinal);
            var fills = new List<(Asset Asset, JsonElement Fields, string Path)>();
            if (root.TryGetProperty("fields", out var mf)) fills.Add((main, mf, name));
            if (root.TryGetProperty("subAssets", out var subs))
            {
                if (subs.ValueKind != JsonValueKind.Array) throw reader.Expected("an array of sub-assets", subs);
                int i = 0;
                foreach (var s in subs.EnumerateArray())
                {
                    reader.ObjectPath = $"{name}#{i++}";
                    if (s.ValueKind != JsonValueKind.Object) throw reader.Expected("a sub-asset object", s);
                    foreach (var p in s.EnumerateObject())
                        if (!s_subKeys.Contains(p.Name))
                            throw reader.Fail($"unknown member '{p.Name}' of a sub-asset (expected name, type, fields).");
                    if (!s.TryGetProperty("name", out var sn) || sn.ValueKind != JsonValueKind.String || sn.GetString() is not { Length: > 0 } subName)
                        throw reader.Fail("a sub-asset needs a \"name\".");
                    reader.ObjectPath = $"{name}#{subName}";
                    var asset = CreateAsset(s, reader, subName);
                    if (!byName.TryAdd(subName, asset) || loaded.Subs.ContainsKey(subName))
                        throw reader.Fail($"the sub-asset name '{subName}' is used twice in this file.");
                    loaded.Subs[subName] = asset;
                    if (s.TryGetProperty("fields", out var sf)) fills.Add((asset, sf, reader.ObjectPath));
                }
            }
            s_partial[file.FullPath] = loaded;
            reader.LocalReferences = (id, type, r) => byName.TryGetValue(id, out var t) ? r.Fit(t, type, $"sub-asset '{id}'") : null;
            foreach (var (asset, fields, path) in fills)
            {
                reader.ObjectPath = path;
                reader.Fill(fields, asset);
            }
            foreach (var s in loaded.Subs.Values) DataFormat.AfterLoad(s);
            DataFormat.AfterLoad(main);
            return loaded;
        }

        private static Asset CreateAsset(JsonElement node, DataReader reader, string name)
        {
            if (!node.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                throw reader.Fail("an asset needs a \"type\".");
            var type = reader.FindType(t.GetString()!, typeof(Asset));
            if (type.IsAbstract) throw reader.Fail($"{type.FullName} is abstract.");
            var asset = (Asset)DataFormat.CreateInstance(type, reader);
            asset.Name = name;
            return asset;
        }
    }
}
