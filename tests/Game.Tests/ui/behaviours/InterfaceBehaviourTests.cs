using System;
using System.Linq;
using System.Numerics;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Behaviours
{
    /// <summary>A shader effect of the tests: its private material gets "_Glow" = 1 when made.</summary>
    internal sealed class GlowEffect : ShaderEffectBase
    {
        public override string shader => "Test/Glow";

        public Material? Private => m_tempMaterial;

        public void Share(Material? material) => m_sharedMaterial = material;

        public void RenderOn(ShaderEffectRenderType type) => m_renderType = type;

        protected override void SetupTempMaterial(Material material) => material.SetFloat("_Glow", 1);
    }

    public class InterfaceBehaviourTests : BehaviourTest
    {
        [Fact]
        public void AHitCountsOnlyWhileItsObjectIsActive()
        {
            var filter = Made<IgnoreUiRaycastWhenInactive>("{}");
            Assert.True(filter.IsHitValid(Vector2.Zero, null));
            filter.SceneObject.SetActive(false);
            Assert.False(filter.IsHitValid(Vector2.Zero, null));
        }

        [Theory]
        [InlineData(ShaderEffectRenderType.InterfaceImage)]
        [InlineData(ShaderEffectRenderType.WorldSprite)]
        public void AnEffectSwapsTheTargetsMaterialWhileEnabled(ShaderEffectRenderType type)
        {
            Shader.Register("Test/Glow");
            var root = Open("Effects");
            var target = root.Transform.Find(type == ShaderEffectRenderType.WorldSprite ? "Sprite" : "Image")!.SceneObject;
            var own = new Material(Shader.Find("UI/Default")!);
            var image = target.GetComponent<Image>();
            var sprite = target.GetComponent<SpriteRenderer>();
            if (image is not null) image.Material = own;
            else sprite!.SharedMaterial = own;
            var effect = target.GetComponent<GlowEffect>()!;

            target.SetActive(true);
            var made = effect.Private!;
            Assert.Same(made, effect.renderMaterial);
            Assert.Equal(("Test/Glow", 1f), (made.Shader!.Name, made.GetFloat("_Glow")));

            effect.Enabled = false;
            Assert.Same(own, effect.renderMaterial);
            effect.Enabled = true;
            Assert.Same(made, effect.renderMaterial);

            // A shared material takes over and the private one goes at once.
            var shared = new Material(Shader.Find("Test/Glow")!);
            effect.Share(shared);
            effect.Enabled = false;
            effect.Enabled = true;
            Assert.Same(shared, effect.renderMaterial);
            Assert.Same(shared, effect.sharedMaterial);
            Assert.True(made.IsDestroyed);

            effect.Share(null);
            effect.Enabled = false;
            effect.Enabled = true;
            var second = effect.Private!;
            StageObject.DestroyImmediate(target);
            Assert.True(second.IsDestroyed);
        }

        [Fact]
        public void ARenderTypeOutsideTheTwoIsAnError()
        {
            var effect = Made<GlowEffect>("{ 'm_renderType': 'WorldSprite' }", obj => obj.AddComponent<SpriteRenderer>());
            effect.RenderOn((ShaderEffectRenderType)5);
            Assert.Equal("m_renderType", Assert.Throws<Exception>(() => effect.renderMaterial).Message);
            Assert.Equal("m_renderType", Assert.Throws<Exception>(() => effect.renderMaterial = null).Message);
        }

        [Fact]
        public void PropertyChangedStoresOnlyARealChange()
        {
            float value = 1f;
            Assert.False(ShaderEffectBase.PropertyChanged(ref value, 1f + 1e-9f));
            Assert.True(ShaderEffectBase.PropertyChanged(ref value, 2f));
            Assert.Equal(2f, value);
        }

        public static TheoryData<string, bool> Links => new()
        {
            { "https://ostrel.example/terms", true },
            { "http://ostrel.example/privacy", true },
            { "ostrel.example/terms", false },
            { "javascript:alert(1)", false },
            { "HTTPS://ostrel.example/terms", false },
        };

        [Theory]
        [MemberData(nameof(Links))]
        public void OnlyWebLinksAreOpened(string id, bool opened)
        {
            var root = Open("Links");
            var label = Part<TextLabel>(root, "Label");
            label.Text = "Read <link=\"" + id + "\">the terms</link> first";
            Frame();
            TouchSimulator.Tap(CharacterOnScreen(label, 7));
            Assert.Equal(opened ? new[] { new Uri(id).AbsoluteUri } : Array.Empty<string>(), LinkOpener.Opened.ToArray());

            // Beside the link nothing opens.
            TouchSimulator.Tap(CharacterOnScreen(label, 1));
            Assert.Equal(opened ? 1 : 0, LinkOpener.Opened.Count);
        }

        private static Vector2 CharacterOnScreen(TextLabel label, int index)
        {
            var cell = label.GetCharacterRect(index)!.Value;
            var world = label.Transform.TransformPoint(new Vector3(cell.Center, 0));
            return new Vector2(world.X, world.Y);
        }

        [Fact]
        public void AWorldPointOnTheCanvasIsRelativeToItsCentre()
        {
            var eye = new SceneObject("eye") { Tag = "MainCamera" };
            var camera = eye.AddComponent<Camera>();
            camera.Orthographic = true;
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            canvas.Rect.SizeDelta = new Vector2(750, 1334);
            var point = new Vector3(0, 2.5f, 10);

            Assert.Equal(new Vector3(0, 1334 * 0.25f, 0), UiExtension.WorldToCanvasPoint(point, canvas, camera));
            Assert.Equal(new Vector3(0, 0.25f, 0), UiExtension.WorldToCanvasPoint(point, null, null));
            Assert.Equal(Vector3.Zero, UiExtension.WorldToCanvasPoint(new Vector3(0, 0, 10), null, camera));
        }

        [Fact]
        public void AnImageSetShowsTheNamedSpriteAndLogsAMissingName()
        {
            var root = Open("ImageSet");
            var image = root.GetComponent<Image>()!;
            var set = root.GetComponent<ImageSet>()!;

            set.SetImage("locked");
            Assert.Equal(1f, image.Sprite!.TextureRect.X);
            set.SetImage("normal");
            Assert.Equal(2f, image.Sprite!.TextureRect.X);
            set.SetImage("Normal");
            Assert.Equal(2f, image.Sprite!.TextureRect.X);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message == "No set with name Normal");
        }
    }
}
