using System.Linq;
using Ostrel.UI;
using SkiaSharp;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.UI
{
    /// <summary>The interface sprite sheet: every sprite of the kit is named, sits in its own drawn cell, in palette colours.</summary>
    public class SpriteSheetTests : GameTest
    {
        private static readonly string[] s_kit =
        {
            "coin", "ticket", "energy", "clock", "star", "gear", "backpack", "lock", "back", "menu", "tab_store", "tab_sets",
            "tab_play", "tab_items", "tab_spin", "flag", "checker", "cloud", "hill", "finger", "tip_1", "tip_2", "tip_3", "tip_4",
            "star_disabled", "star_locked", "level_tile", "level_tile_locked", "check", "tip_5", "tip_6", "tip_7", "tip_8", "tip_9",
            "arrow_up", "arrow_down", "arrow_next", "cup", "div_bronze", "div_silver", "div_gold", "div_platinum", "div_diamond",
            "div_supernova",
            "rarity_common", "rarity_rare", "rarity_epic", "rarity_common_g", "rarity_rare_g", "rarity_epic_g", "gift", "info",
            "boosts", "jetpack", "gravity", "crate", "spring",
        };

        [Fact]
        public void EveryKitSpriteIsADrawnCellOfTheSheet()
        {
            var atlas = Resources.Load<SpriteAtlas>("sprites/GameHudSprites")!;
            var palette = Palette.Load();
            Assert.Equal(atlas.names.Length, atlas.names.Distinct().Count());
            var cells = atlas.names.Select(n => atlas.GetSprite(n)!).ToList();
            var texture = cells[0].Texture!;
            Assert.True(texture.Width == 1024 && texture.Height % 128 == 0, $"a sheet of {texture.Width} x {texture.Height}");
            using var pixels = SKBitmap.Decode(texture.EncodedData);
            var edgeColor = palette["panel"];
            Assert.Equal(cells.Count, cells.Select(s => s.TextureRect.Min).Distinct().Count());
            foreach (var name in s_kit)
            {
                var sprite = atlas.GetSprite(name);
                Assert.True(sprite is not null, $"the sheet has no \"{name}\"");
                var r = sprite!.TextureRect;
                Assert.Same(texture, sprite.Texture);
                Assert.Equal((128f, 128f), (r.Width, r.Height));
                Assert.True(r.X % 128 == 0 && r.Y % 128 == 0 && r.XMax <= 1024 && r.YMax <= texture.Height, $"{name} at {r}");
                // Drawn: some of the cell is opaque, and its outline is the panel's dark.
                int opaque = 0, edge = 0;
                for (int y = (int)r.Y; y < r.YMax; y++)
                    for (int x = (int)r.X; x < r.XMax; x++)
                    {
                        var p = pixels.GetPixel(x, texture.Height - 1 - y);
                        if (p.Alpha < 255) continue;
                        opaque++;
                        if (ScreenPicture.Near(new Color(p.Red / 255f, p.Green / 255f, p.Blue / 255f), edgeColor, 0.04f)) edge++;
                    }
                Assert.True(opaque > 1600 && edge > 100, $"{name}: {opaque} opaque, {edge} outline pixels of 16384");
            }
        }

        /// <summary>Every icon of the header, the footer, the level HUD, the result screens, the race screens and the level map is a drawn sprite, not a bare square.</summary>
        [Theory]
        [InlineData("prefabs/Currencies")]
        [InlineData("prefabs/FooterPanel")]
        [InlineData("prefabs/game")]
        [InlineData("prefabs/gameResult")]
        [InlineData("prefabs/pvpGame")]
        [InlineData("prefabs/pvpGameResult")]
        [InlineData("prefabs/pvpChooseMode")]
        [InlineData("prefabs/pvpLock")]
        [InlineData("PvPGameCanvas")]
        [InlineData("prefabs/levelsMap/Level Prefab")]
        [InlineData("prefabs/levelsMap/Revealed Chapter Prefab")]
        [InlineData("prefabs/levelsMap/Locked Chapter Prefab")]
        [InlineData("prefabs/levelsMap/PvpPromo Prefab")]
        [InlineData("prefabs/levelsMap/PvpPromoLocked Prefab")]
        [InlineData("prefabs/levelsMap/ComingSoon Chapter Prefab")]
        public void EveryIconHasASprite(string template)
        {
            var root = StageObject.Instantiate(Resources.Load<SceneObject>(template)!);
            var icons = root.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.SceneObject.Name.EndsWith("Icon", System.StringComparison.Ordinal)).ToList();
            Assert.All(icons, i => Assert.True(i.Sprite is { Texture: not null }, $"{template}: {i.SceneObject.Name} under {i.Transform.Parent?.SceneObject.Name} has no sprite"));
        }
    }
}
