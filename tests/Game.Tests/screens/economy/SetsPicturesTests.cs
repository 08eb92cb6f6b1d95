using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Tests.Shared;
using Xunit;
using Localization = Ostrel.Localization.Localization;
using Palette = Ostrel.UI.Palette;

namespace Game.Tests.Screens.Economy
{
    /// <summary>Pictures of the item sets page inside the pager: a ready set first, a partial set, a grabbed set last.</summary>
    public class SetsPicturesTests : SetsTest
    {
        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void ReadyPartialAndGrabbed(string locale)
        {
            Localization.SetLocale(locale);
            // Three of the shipped sets: the workshop ready, the seafarer with one of three, the kitchen grabbed.
            var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppInfo.ContentRoot, "config", "itemSets.json")))!.AsObject();
            var three = new JsonObject();
            foreach (var key in new[] { "workshop", "seafarer", "kitchen" }) three[key] = shipped[key]!.DeepClone();
            Locator.Unregister<SetsInteractor>();
            Locator.Unregister<ItemSetsRepo>();
            Locator.Register(new ItemSetsRepo(new ItemSetsDef(RawNodeUtils.FromJSON(three.ToJsonString()))));
            Locator.Register(new SetsInteractor());
            Own("knife:mallet", "box:crate", "character:knight", "knife:anchor", "knife:pan", "box:pot");
            Account.GrabSet("kitchen");
            OpenSetsPage();
            Assert.Equal(new[] { "workshop", "seafarer", "kitchen" }, Order());
            Frames(30);
            using var picture = ScreenPicture.Take();
            picture.Save(locale == "en" ? "sets" : "sets-ru");
            picture.AssertTextsLookRight(Page);
            picture.AssertNothingShowsThrough(Page, Page.Transform.Find("Background")!, Page.Transform.Find("Title")!);

            // The first panel's grab button stands under its reward slot, in the main action's green.
            var first = Panel("workshop");
            var slot = ScreenPicture.OnScreen(first.Transform.Find("Cells/Reward")!.SceneObject.GetComponent<LayoutRect>()!);
            var grab = ScreenPicture.OnScreen(GrabButton(first));
            Assert.InRange(grab.Center.X, slot.X, slot.XMax);
            var green = Palette.Load()["buttonGreen"];
            Assert.InRange(picture.ShareNear(green, grab, 0.05f), 0.6f, 1f);
            var member = ScreenPicture.OnScreen(first.Transform.Find("Cells/First")!.SceneObject.GetComponent<LayoutRect>()!);
            Assert.True(picture.ShareNear(green, new Rect(member.X, grab.Y, member.Width, grab.Height), 0.05f) < 0.02f);
        }

        /// <summary>The shipped sets: five or more of three members the item table knows, each with its preview and its name in every locale.</summary>
        [Fact]
        public void TheShippedSetsNameKnownItemsAndHaveTheirPreviewsAndNames()
        {
            var sets = Locator.Resolve<ItemSetsRepo>().GetItemsSets();
            var items = Locator.Resolve<ItemRepo>();
            var atlas = Resources.Load<SpriteAtlas>("system/ItemIcons")!;
            Assert.True(sets.Count(set => set.items.Length == 3) >= 5);
            foreach (var set in sets)
            {
                foreach (var member in set.items)
                    _ = member.type switch { ItemSetType.KNIFE => items.GetKnife(member.key), ItemSetType.BOX => items.GetBox(member.key), _ => items.GetCharacter(member.key) };
                Assert.True(atlas.GetSprite(set.preview) is not null, set.key + " has no preview " + set.preview);
                foreach (var locale in new[] { "en", "ru" })
                {
                    Localization.SetLocale(locale);
                    Assert.True(Localization.HasKey(set.name) && Localization.Localize(set.name) != set.name, set.key + ": no " + locale + " name");
                }
                if (set.reward.type is AwardType.Knife or AwardType.Character or AwardType.Box) _ = items.GetItem(set.reward);
            }
            Assert.Contains(sets, set => set.reward.type == AwardType.Gold);
            Assert.Contains(sets, set => set.reward.type == AwardType.Ticket);
            Assert.Contains(sets, set => set.reward.type is AwardType.Knife or AwardType.Character or AwardType.Box);
        }
    }
}
