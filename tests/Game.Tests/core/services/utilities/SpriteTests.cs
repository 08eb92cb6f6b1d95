/*
 * Covers sprite lookup by name, both in a service that searches several atlases in order and in a
 * single atlas. The first test builds its atlases in code, while the second loads one from a JSON
 * asset in a temporary content root and then reads the errors logged for a wrong type and a
 * missing path. Names and sprites are paired by position, and most sprites are named differently
 * from their keys so that an assertion shows which pair was found.
 */
using System.Linq;
using Ostrel.resources;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Core.Services.Utilities
{
    public class SpriteTests : GameTest
    {
        /// <summary>
        /// The lookups compare names only, so the second argument can be null and the rectangle a
        /// token one.
        /// </summary>
        private static Sprite S(string name) => new(name, null, new Rect(0, 0, 1, 1));

        [Fact]
        public void TheEarlierAtlasWinsAndAMissingNameWarnsWithNull()
        {
            var first = new SpriteAtlas("first", new[] { "gold", "star" }, new[] { S("gold-1"), S("star-1") });
            var second = new SpriteAtlas("second", new[] { "ticket", "gold" }, new[] { S("ticket-2"), S("gold-2") });
            var service = new ResourcesService(new[] { first, second });
            // "gold" is in both atlases and comes from the first; "ticket" is only in the second,
            // so a miss in the first must not end the search.
            Assert.Equal(("gold-1", "ticket-2"), (service.LoadSprite("gold")!.Name, service.LoadSprite("ticket")!.Name));
            // Names are case-sensitive: "Gold" does not match "gold", and the miss logs exactly
            // one warning.
            Assert.Null(service.LoadSprite("Gold"));
            Assert.Equal("Sprite with name 'Gold' not exists", Assert.Single(Log.OfKind(LogKind.Warning)).Message);

            // A one-slot array takes one of the two sprites, and the return value is the number
            // written. It is "gold-2" although "ticket" was given first, so the atlas does not
            // keep the order of its arguments.
            var into = new Sprite?[1];
            Assert.Equal(1, second.GetSprites(into));
            Assert.Equal("gold-2", into[0]!.Name);
            Assert.Equal(2, second.spriteCount);
        }

        [Fact]
        public void AnAtlasWrittenInAnyOrderFindsEveryNameAndOneWithUnpairedNamesSaysSo()
        {
            using var content = new TempContentRoot("sprite-content");
            // These names separate ordinal from cultural order: ordinally 'B' comes before '_' and
            // '_' before 'a', and "a-b" comes before "ab". A lookup searching by another order
            // than the one the names were sorted in would miss some of them.
            content.WriteJson("system/Atlas.asset.json", @"{ 'type': 'SpriteAtlas', 'fields': {
                'names': [ 'zeta', 'Beta', '_under', 'alpha', 'a-b', 'ab' ],
                'sprites': [ { '$ref': 'z' }, { '$ref': 'B' }, { '$ref': '_' }, { '$ref': 'a' }, { '$ref': 'a-b' }, { '$ref': 'ab' } ] },
                'subAssets': [ { 'name': 'z', 'type': 'Sprite' }, { 'name': 'B', 'type': 'Sprite' }, { 'name': '_', 'type': 'Sprite' },
                               { 'name': 'a', 'type': 'Sprite' }, { 'name': 'a-b', 'type': 'Sprite' }, { 'name': 'ab', 'type': 'Sprite' } ] }");
            var service = new ResourcesService(System.Array.Empty<SpriteAtlas>());
            var atlas = service.Load<SpriteAtlas>("system/Atlas")!;
            Assert.Equal(new[] { "z", "B", "_", "a", "a-b", "ab" },
                new[] { "zeta", "Beta", "_under", "alpha", "a-b", "ab" }.Select(n => atlas.GetSprite(n)!.Name));

            // One path, cached once, asked for under another type; a missing path is cached as missing.
            Assert.Null(service.Load<Sprite>("system/Atlas"));
            Assert.Null(service.Load<SpriteAtlas>("system/None"));
            Assert.Equal(new[]
                {
                    "Resources: Loaded of of type SpriteAtlas at path, but expected type is Sprite",
                    "Resources: Loaded of of type [null] at path, but expected type is SpriteAtlas",
                },
                Log.OfKind(LogKind.Error).Select(e => e.Message));

            // Pairing by position gives b-b and a-a; "c" has no partner, so it is left out of the
            // count and looks up as null, and the mismatch is logged with both lengths.
            var uneven = new SpriteAtlas("uneven", new[] { "b", "a", "c" }, new[] { S("b"), S("a") });
            Assert.Equal((2, "a"), (uneven.spriteCount, uneven.GetSprite("a")!.Name));
            Assert.Null(uneven.GetSprite("c"));
            Assert.Contains("'uneven': 3 names but 2 sprites", Log.OfKind(LogKind.Error).Last().Message);
        }
    }
}
