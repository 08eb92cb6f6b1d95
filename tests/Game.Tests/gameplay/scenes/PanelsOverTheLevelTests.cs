using System.IO;
using System.Linq;
using System.Text.Json;
using Ostrel.Arch.Scene;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Gameplay.LevelScenes
{
    /// <summary>
    /// The result, pause and lose panels over the shipped level with a boost panel of its own (1-7): no control of the HUD
    /// or of the level draws over a panel or takes its taps, and the pictures show each.
    /// </summary>
    public sealed class PanelsOverTheLevelTests : SingleGameSceneTest
    {
        private const string BoostLevel = @"{'chapters': [{'key': 'ch1', 'levels': [
            {'key': '1-7', 'scene': 'Level_1_7', 'star_times': [30, 60], 'star_awards': [30, 20, 10]}]}]}";

        public PanelsOverTheLevelTests()
            : base(levels: BoostLevel)
        {
            // The screens' canvas sorts as the game's own does.
            UIViews.root!.GetComponent<Canvas>()!.SortOrder = ScreensSortOrder();
            // What the result screen resolves.
            Locator.Register(new Starterpack(new StarterpackDef(new ResourcesConfig().GetRawNode("starterpack"))));
            Locator.Register(new QuestSystem(new QuestSystemSettings(), Storage));
            ChosenBefore();
        }

        /// <summary>The sort order of the screens' canvas in the shipped first scene.</summary>
        private static int ScreensSortOrder()
        {
            using var main = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppInfo.ContentRoot, "scenes", "Main.scene.json")));
            var canvas = main.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Canvas");
            return canvas.GetProperty("components")[0].GetProperty("fields").GetProperty("m_sortOrder").GetInt32();
        }

        /// <summary>
        /// Every other canvas of the content (a level's boost panel, the racers' name plates, a scene's own) sorts under
        /// the screens', so every screen's panel, popup and alert is drawn over it and takes the taps first; only the
        /// frame counter, a developer's overlay, stands above.
        /// </summary>
        [Fact]
        public void EveryCanvasOfTheContentSortsUnderTheScreens()
        {
            int screens = ScreensSortOrder();
            var above = new System.Collections.Generic.List<string>();
            foreach (var file in Directory.GetFiles(AppInfo.ContentRoot, "*.json", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(AppInfo.ContentRoot, file).Replace('\\', '/');
                if (name is "scenes/Main.scene.json" or "FpsCounter.template.json") continue;
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                foreach (int order in CanvasOrders(doc.RootElement))
                    if (order >= screens) above.Add($"{name}: {order}");
            }
            Assert.Empty(above);
            Assert.True(screens > 10, "the screens' canvas sorts at no more than the name plates' 10");
        }

        private static System.Collections.Generic.IEnumerable<int> CanvasOrders(JsonElement node)
        {
            if (node.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in node.EnumerateArray())
                    foreach (int order in CanvasOrders(item)) yield return order;
                yield break;
            }
            if (node.ValueKind != JsonValueKind.Object) yield break;
            if (node.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() is "Canvas" or "Stage.Canvas")
                yield return node.TryGetProperty("fields", out var fields) && fields.TryGetProperty("m_sortOrder", out var order) ? order.GetInt32() : 0;
            foreach (var member in node.EnumerateObject())
                foreach (int order in CanvasOrders(member.Value)) yield return order;
        }

        private SingleGameScene Run()
        {
            var scene = Play("1-7", 7);
            Frames(40);
            Assert.True(BoostToggle().IsActiveAndEnabled);
            return scene;
        }

        private Image BoostToggle() => World.FindObject("BoostPanel")!.Transform.Find("Toggle")!.SceneObject.GetComponent<Image>()!;

        private static Image Panel(Component view) => view.Transform.Find("Panel")!.SceneObject.GetComponent<Image>()!;

        /// <summary>The boost button overlaps the left edge of each panel, so a picture shows which is drawn over which.</summary>
        private void AssertTheBoostButtonUnder(ScreenPicture picture, Component view)
        {
            var toggle = ScreenPicture.OnScreen(BoostToggle());
            Assert.True(toggle.Overlaps(ScreenPicture.OnScreen(Panel(view))), "the boost button no longer meets the panel");
            picture.AssertNothingShowsThrough(view, Panel(view));
        }

        [Fact]
        public void TheResultPanelHidesTheLevelsControlsWithTheHud()
        {
            var scene = Run();
            scene.game!.SetTimeForTests(40);
            scene.game.OpenDoor(scene.game.Character!);
            GameResultScene? Result() => Router.Entries().Select(e => e.scene).OfType<GameResultScene>().FirstOrDefault();
            Assert.True(FramesUntil(() => Result() is not null));
            Frames(40);

            using var picture = ScreenPicture.Take();
            picture.Save("level-boosts-result");
            var result = Result()!;
            // Neither drawn nor hit, as the HUD is not; the panel shows whole where the button stood over its edge.
            Assert.False(World.FindObject("BoostPanel")!.GetComponent<Canvas>()!.Enabled);
            AssertTheBoostButtonUnder(picture, result.view);
            picture.AssertTextsLookRight(result.view);
        }

        [Fact]
        public void ThePausePanelIsDrawnOverTheLevelsControls()
        {
            var scene = Run();
            scene.PauseGame(true);
            Frames(20);

            using var picture = ScreenPicture.Take();
            picture.Save("level-boosts-pause");
            AssertTheBoostButtonUnder(picture, scene.pauseView!);
        }

        [Fact]
        public void TheLosePanelIsDrawnOverTheLevelsControls()
        {
            var scene = Run();
            var start = World.FindFirst<StartPoint>()!;
            scene.game!.Character!.GetComponentInChildren<CharacterDeath>(includeInactive: true)!.Kill(start.Transform);
            Seconds(2.5f);

            using var picture = ScreenPicture.Take();
            picture.Save("level-boosts-lose");
            AssertTheBoostButtonUnder(picture, scene.loseView!);
        }
    }
}
