using System.Linq;
using Ostrel.Config;
using Ostrel.Economy;
using Ostrel.Config.Resources;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using TamrelFramework;
using Xunit;
using Localization = Ostrel.Localization.Localization;
using Palette = Ostrel.UI.Palette;

namespace Game.Tests.Screens.Economy
{
    /// <summary>Pictures of the collection page inside the pager, and the content its cells stand on.</summary>
    public class CollectionPicturesTests : CollectionTest
    {
        /// <summary>The shipped knives, ordered so that one screen shows every state: revealed, active, gold, ads, requirement.</summary>
        private const string FiveStates = "{'knives': {"
            + "'basic': {'icon': 'knife_basic'}, 'mallet': {'icon': 'knife_mallet', 'price': {'type': 'gold', 'amount': 300}}, "
            + "'sledge': {'icon': 'knife_sledge', 'rarity': 'rare', 'price': {'type': 'gold', 'amount': 900}}, "
            + "'anchor': {'icon': 'knife_anchor', 'rarity': 'rare', 'price': {'type': 'ads', 'amount': 3}}, "
            + "'golden': {'icon': 'knife_golden', 'rarity': 'epic', 'price': {'type': 'none'}}, "
            + "'crystal': {'icon': 'knife_crystal', 'rarity': 'epic', 'price': {'type': 'ticket', 'amount': 40}}}, "
            + "'characters': {'basic': {'icon': 'character_basic'}}, 'boxes': {'basic': {'icon': 'box_basic'}}}";

        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void TheKnivesTabWithEveryCellState(string locale)
        {
            Localization.SetLocale(locale);
            UseItems(FiveStates);
            OpenCollection();
            Assert.Equal(new[] { "mallet", "basic", "sledge", "anchor", "golden", "crystal" }, Keys(0));
            Frames(30);
            using var picture = ScreenPicture.Take();
            picture.Save(locale == "en" ? "collection-knives" : "collection-knives-ru");
            picture.AssertTextsLookRight(Page);
            picture.AssertNothingShowsThrough(Page, Page.Transform.Find("Shelf")!);
            // The lock's gold stands on the locked cells and nowhere on the active one.
            var gold = Palette.Load()["gold"];
            float Lock(string key) => picture.ShareNear(gold, ScreenPicture.OnScreen(Cell(0, key).Transform.Find("Lock/LockIcon")!.SceneObject.GetComponent<Image>()!), 0.08f);
            Assert.All(new[] { "sledge", "anchor", "golden" }, key => Assert.InRange(Lock(key), 0.15f, 0.9f));
            Assert.Equal(0f, Lock("basic"));
        }

        [Fact]
        public void TheCharactersTab()
        {
            OpenCollection();
            TapAndSettle(Tab(1));
            Frames(30);
            using var picture = ScreenPicture.Take();
            picture.Save("collection-characters");
            picture.AssertTextsLookRight(Page);
        }

        /// <summary>Every icon the item table names is a sprite of the icon atlas, and every rarity ground of the item cell is drawn.</summary>
        [Fact]
        public void EveryItemIconAndRarityGroundExists()
        {
            var atlas = Resources.Load<SpriteAtlas>("system/ItemIcons")!;
            var items = new ItemRepo(new ItemRepoDef(new ResourcesConfig().GetRawNode(Defines.Config.items)));
            var all = items.GetKnives().Concat(items.GetCharacters()).Concat(items.GetBoxes()).ToList();
            Assert.True(all.Count > 20);
            Assert.All(all, item => Assert.True(atlas.GetSprite(item.icon) is not null, item + " names no icon of the atlas: " + item.icon));
            var sheet = Resources.Load<SpriteAtlas>("sprites/GameHudSprites")!;
            var cell = StageObject.Instantiate(Resources.Load<SceneObject>(Defines.UI.CollectionItem)!);
            var grounds = cell.GetComponentsInChildren<Ostrel.UI.ImageSet>(includeInactive: true).Single();
            var ground = grounds.SceneObject.GetComponent<Image>()!;
            foreach (var rarity in new[] { "common", "rare", "epic" })
                foreach (var name in new[] { rarity, rarity + "_g" })
                {
                    grounds.SetImage(name);
                    Assert.Same(sheet.GetSprite("rarity_" + name), ground.Sprite);
                }
            Assert.DoesNotContain(Log.Entries, e => e.Kind == LogKind.Error);
        }
    }
}
