using System;
using System.Linq;
using System.Numerics;
using Ostrel.DevTools;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.DevTools
{
    public class DevScenesTests : GameTest
    {
        public DevScenesTests()
        {
            // The layers the templates name come from app.json, as in the host.
            AppInfo.Reload();
        }

        [Theory]
        [InlineData("scenes/dev/Contrast")]
        [InlineData("scenes/dev/Fps")]
        [InlineData("scenes/dev/HammerRig")]
        [InlineData("scenes/dev/MeshOptimisation")]
        [InlineData("scenes/dev/Bones")]
        [InlineData("scenes/dev/RelayLoadTest")]
        public void EachDevelopmentSceneLoadsAndRunsWithoutAnError(string scene)
        {
            Scenes.Load(scene);
            Frames(30);
            Assert.DoesNotContain(Log.Entries, e => e.Kind >= LogKind.Error);
        }

        [Fact]
        public void TheBonesSceneReadsTheCharactersBonesAndWritesTheSampleBlocksInOrder()
        {
            Scenes.Load("scenes/dev/Bones");
            Frame();
            var bones = World.FindObject("Bones")!;
            var calculate = bones.GetComponent<Calculate>()!;
            Assert.True(calculate.numBones > 0);
            Assert.Equal(calculate.numBones, calculate.nameBones.Length);
            var output = bones.GetComponent<RecalculateBoneArray>()!.output;
            Assert.Equal(4, output.Split(";SubDeformer::").Length - 1);
            Assert.True(output.IndexOf("1000000001", StringComparison.Ordinal) < output.IndexOf("1000000003", StringComparison.Ordinal));
        }

        [Fact]
        public void AHeldPointerDrivesTheRigScenesHammerTowardsTheHit()
        {
            Scenes.Load("scenes/dev/HammerRig");
            Frames(5);
            var hammer = World.FindObject("Characters")!.GetComponent<TestCharacterController>()!.Hammers.Single();
            var camera = Camera.Main!;
            var aim = hammer.Position + new Vector3(-1.5f, 1.5f, 0);
            var screen = camera.WorldToScreenPoint(aim);
            int steps = hammer.AimSteps;
            InputFeed.Pointer(new Vector2(screen.X, screen.Y), buttonDown: true);
            Frames(3);
            Assert.True(hammer.AimSteps > steps);
            var plane = hammer.GetPlane(camera.Transform.Forward);
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            Assert.True(ray.Intersect(plane, out float distance));
            Assert.True(Vector3.Distance(ray.GetPoint(distance), hammer.Target) < 0.3f, $"aimed at {hammer.Target}, hit {ray.GetPoint(distance)}");
            InputFeed.Pointer(new Vector2(screen.X, screen.Y), buttonDown: false);
            Frames(2);
            steps = hammer.AimSteps;
            Frames(3);
            Assert.Equal(steps, hammer.AimSteps);
        }

        private Mesh MeshOn(string name) => World.FindObject(name)!.GetComponent<MeshFilter>()!.SharedMesh!;

        [Fact]
        public void TheOptimisationSceneRemovesExactlyTheHiddenFacesAndTheSavedResultGivesTheSameMesh()
        {
            Scenes.Load("scenes/dev/MeshOptimisation");
            Frame();
            var optimisation = World.FindObject("Boxes")!.GetComponent<MeshFaceOptimization>()!;
            TouchSimulator.Tap(World.FindObject("OptimizeButton")!.GetComponent<Button>()!);
            // Seen: the front face from both cameras, the right side from the side camera; the back, left, top and bottom go.
            Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9 }, optimisation.trisToDel);
            var optimized = MeshOn("Boxes");
            Assert.Equal(12, optimized.Triangles.Length);
            Assert.Same(optimisation.optimizedMesh, optimized);

            var saved = ScriptableObjectOf();
            optimisation.Save(saved, 1);
            Scenes.Load("scenes/dev/MeshOptimisation");
            Frame();
            var fresh = World.FindObject("Boxes")!.GetComponent<MeshFaceOptimization>()!;
            fresh.Apply(saved, 1);
            var applied = MeshOn("Boxes");
            Assert.Equal(optimized.Vertices, applied.Vertices);
            Assert.Equal(optimized.Triangles, applied.Triangles);
            Assert.Throws<System.ArgumentOutOfRangeException>(() => fresh.Apply(saved, 2));

            TouchSimulator.Tap(World.FindObject("CombineButton")!.GetComponent<Button>()!);
            var combined = MeshOn("Group");
            Assert.Equal((16, 72), (combined.VertexCount, combined.Triangles.Length));
            Assert.Equal(new Vector3(-1.5f, -0.5f, -0.5f), combined.Vertices[0]);
            Assert.False(World.FindObject("Left")!.GetComponent<MeshRenderer>()!.Enabled);

            TouchSimulator.Tap(World.FindObject("SliceButton")!.GetComponent<Button>()!);
            Assert.Equal(30, MeshOn("Tower").Triangles.Length);
            TouchSimulator.Tap(World.FindObject("RestoreButton")!.GetComponent<Button>()!);
            Assert.Equal(36, MeshOn("Tower").Triangles.Length);
            using var picture = ScreenPicture.Take();
            picture.Save("dev-mesh-optimisation");
        }

        private static MFOArrayOfArray ScriptableObjectOf() => new();

        private static float Distance(Color c) => Math.Abs((c.R + c.G + c.B) / 3f - 0.5f);

        [Fact]
        public void TheContrastEffectMovesTheGreyFurtherFromMidGreyInThePicture()
        {
            Scenes.Load("scenes/dev/Contrast");
            Frame();
            var camera = Camera.Main!;
            var grey = World.FindObject("Grey")!.Transform.Position - new Vector3(0, 0, 0.5f);
            var at = camera.WorldToScreenPoint(grey);
            var point = new Vector2(at.X, at.Y);

            using var on = ScreenPicture.Take();
            on.Save("dev-contrast-on");
            camera.GetComponent<ContrastEffect>()!.Enabled = false;
            using var off = ScreenPicture.Take();
            off.Save("dev-contrast-off");
            Assert.True(Distance(on.ColorAt(point)) > Distance(off.ColorAt(point)) + 0.02f,
                $"with the effect {on.ColorAt(point)}, without {off.ColorAt(point)}");
        }

        [Fact]
        public void APictureWithTheConsoleOpenShowsItsText()
        {
            Scenes.Load("scenes/dev/Contrast");
            var terminal = new SceneObject("DebugConsole").AddComponent<Terminal>();
            terminal.ConsoleFont = Resources.Load<Font>("fonts/Console");
            Frame();
            Terminal.Log("a shell message");
            Terminal.Log(TerminalLogType.Warning, "a warning");
            Terminal.Log(TerminalLogType.Error, "an error");
            TouchSimulator.PressKey(Key.BackQuote, KeyModifiers.Shift);
            Frames(200);
            TouchSimulator.Type("help");
            using var picture = ScreenPicture.Take();
            picture.Save("devtools-console-open");
            var window = Gui.LastPass.Commands.Single(c => c.Kind == GuiCommandKind.Window).Rect;
            var screen = new Rect(window.X, Screen.Height - window.YMax, window.Width, window.Height);
            Assert.True(picture.ShareNear(Color.Black, screen) > 0.8f);
            Assert.True(picture.ShareNear(Color.Red, screen, 0.3f) > 0);
            Assert.True(picture.ShareNear(Color.Yellow, screen, 0.3f) > 0);
            Assert.True(picture.ShareNear(Color.White, screen, 0.3f) > 0);
        }
    }
}
