/*
 * Times the drawing of a full interface screen and its PNG encoding as separate steps. Setup
 * builds a canvas of 20 cards, runs one world frame and renders a picture that is kept for the
 * encoding benchmark. Draw renders the same unchanged scene afresh each time, while EncodePng
 * works only on the kept picture, so neither timing includes the other. The single-colour writer
 * is the baseline for the ratios.
 */
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;
using Stage.Picture;

namespace Bench.Stage
{
    /// <summary>
    /// One 1080 x 1920 picture of a busy screen (about 100 elements, 20 of them labels): drawing and PNG encoding timed
    /// apart, beside the kernel's own one-colour PNG writer at the same size.
    /// </summary>
    [MemoryDiagnoser]
    public class PictureBench
    {
        private World m_world = null!;
        private FramePicture m_picture = null!;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            Screen.SetSize(1080, 1920);
            var root = new SceneObject("Screen").AddComponent<LayoutRect>();
            root.SceneObject.AddComponent<Canvas>();
            var texture = new Texture(64, 64);
            // Dividing by 63 makes red and green run from exactly 0 to 1 across the 64 pixels, so
            // the icon is a gradient and not a flat colour.
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++) texture.SetPixel(x, y, new Color(x / 63f, y / 63f, 0.5f));
            var sprite = Sprite.Create("tile", texture);
            // Each row adds five elements: card, icon, badge, bar and label. Card centres go from
            // 880 down to -868 in steps of 92, which leaves 8 between cards 84 high.
            for (int row = 0; row < 20; row++)
            {
                var card = Rect(root, new Vector2(0, 880 - row * 92), new Vector2(1000, 84));
                card.SceneObject.AddComponent<Image>().Color = new Color(0.9f, 0.92f, 0.95f);
                var icon = Rect(card, new Vector2(-440, 0), new Vector2(72, 72));
                icon.SceneObject.AddComponent<Image>().Sprite = sprite;
                var badge = Rect(card, new Vector2(420, 0), new Vector2(120, 60));
                badge.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.3f);
                var bar = Rect(card, new Vector2(100, -28), new Vector2(500, 12));
                // The fill grows with the row, from 0 in the first to 0.95 in the last, so the
                // bars differ.
                var fill = bar.SceneObject.AddComponent<Image>();
                (fill.Color, fill.FillAmount) = (new Color(0.95f, 0.7f, 0.1f), row / 20f);
                var text = Rect(card, new Vector2(20, 10), new Vector2(700, 50)).SceneObject.AddComponent<TextLabel>();
                (text.Text, text.FontSize, text.Color, text.Alignment) = ($"Quest {row + 1}: swing the hammer {row * 3} times", 30, Color.Black, TextAlignment.MiddleLeft);
            }
            m_world.Step(0.016f);
            m_picture = FramePicture.Render();
        }

        /// <summary>
        /// Adds an element under the parent with the same centred layout values throughout; only
        /// offset and size vary.
        /// </summary>
        private static LayoutRect Rect(Transform parent, Vector2 at, Vector2 size)
        {
            var r = new SceneObject("Element").AddComponent<LayoutRect>();
            r.SetParent(parent, false);
            r.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), at, size);
            return r;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_picture.Dispose();
            m_world.Dispose();
        }

        [Benchmark]
        public int Draw()
        {
            // The picture is disposed in each operation, so its release is part of the timing.
            using var picture = FramePicture.Render();
            return picture.Width;
        }

        [Benchmark]
        public int EncodePng() => m_picture.EncodePng().Length;

        [Benchmark(Baseline = true)]
        public long PlainFillPng()
        {
            using var stream = new MemoryStream();
            // The size must match the one given to Screen.SetSize in Setup, or the ratios would
            // compare pictures of different sizes.
            ScreenCapture.WritePng(stream, 1080, 1920, Color.Gray);
            return stream.Length;
        }
    }
}
