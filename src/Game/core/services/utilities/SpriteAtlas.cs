using System;
using Stage;

/// <summary>
/// Sprites by name. The names are kept in ordinal order with their sprites, so a lookup gives the same answer under
/// every culture and a hand-written atlas may list them in any order.
/// </summary>
public sealed class SpriteAtlas : DataAsset
{
    /// <summary>The sprites' asset paths, for the tools that build the atlas; not read at run time.</summary>
    public string[] pathes = Array.Empty<string>();
    public string[] names = Array.Empty<string>();
    public Sprite?[] sprites = Array.Empty<Sprite?>();

    public SpriteAtlas()
    {
    }

    public SpriteAtlas(string name, string[] names, Sprite?[] sprites) : base(name)
    {
        this.names = names ?? throw new ArgumentNullException(nameof(names));
        this.sprites = sprites ?? throw new ArgumentNullException(nameof(sprites));
        SortByName();
    }

    public int spriteCount => sprites.Length;

    /// <summary>The sprite named <paramref name="name"/> (ordinal), or null.</summary>
    public Sprite? GetSprite(string name)
    {
        int index = Array.BinarySearch(names, name, StringComparer.Ordinal);
        return index >= 0 ? sprites[index] : null;
    }

    /// <summary>Copies the first sprites into <paramref name="destination"/>, as many as fit; gives how many.</summary>
    public int GetSprites(Sprite?[] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        int count = Math.Min(destination.Length, sprites.Length);
        Array.Copy(sprites, destination, count);
        return count;
    }

    protected override void OnAfterLoad() => SortByName();

    private void SortByName()
    {
        names ??= Array.Empty<string>();
        sprites ??= Array.Empty<Sprite?>();
        if (names.Length != sprites.Length)
        {
            // Names and sprites pair up by index: the unpaired tail would make lookups answer with the wrong sprite.
            StageLog.Error(string.Format("SpriteAtlas '{0}': {1} names but {2} sprites; the unpaired ones are dropped",
                Name, names.Length, sprites.Length));
            int paired = Math.Min(names.Length, sprites.Length);
            Array.Resize(ref names, paired);
            Array.Resize(ref sprites, paired);
        }
        Array.Sort(names, sprites, StringComparer.Ordinal);
    }
}
