using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Stage.Picture
{
    /// <summary>
    /// Draws one frame onto a Skia canvas. It keeps its paints, paths and lists between pictures (one painter per
    /// thread), so a picture costs its pixels and little else. Everything it draws is placed in picture pixels: screen
    /// pixels times the multiplier, y turned down as image rows count.
    /// </summary>
    internal sealed partial class Painter
    {
        [ThreadStatic] private static Painter? s_painter;

        private static readonly SKSamplingOptions s_sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
        private static readonly Color s_outline = new(0.5f, 0.5f, 0.5f);

        private readonly SKPaint m_fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
        private readonly SKPaint m_stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0 };
        private readonly SKPaint m_image = new() { IsAntialias = true };
        private readonly SKPaint m_seam = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f };
        private readonly SKPathBuilder m_path = new();

        private SKCanvas m_canvas = null!;
        private int m_multiplier;
        private float m_pixelHeight;

        public static Painter ForThisThread => s_painter ??= new Painter();

        public void Paint(World world, SKCanvas canvas, int multiplier, bool colliders, SKBitmap? target = null)
        {
            m_canvas = canvas;
            m_multiplier = multiplier;
            m_pixelHeight = canvas.DeviceClipBounds.Height;
            try
            {
                var camera = Camera.Main;
                var background = camera?.BackgroundColor ?? Color.Black;
                canvas.Clear(PictureMath.ToSk(background.WithAlpha(1f)));
                if (world.HasInterface) world.Interface.CollectClipRects(m_clipRects);
                else m_clipRects.Clear();
                var whole = new SKRect(0, 0, canvas.DeviceClipBounds.Width, canvas.DeviceClipBounds.Height);
                PaintWorld(world, camera, whole, colliders);
                if (camera is not null && target is not null) ApplyImageEffects(camera, target);
                PaintOtherCameras(world, camera, colliders);
                if (world.HasInterface) PaintScreenCanvases(world.Interface.CanvasesTopFirst());
                if (world.HasInterface) PaintGui(world);
            }
            finally
            {
                ReleaseFrame();
                m_canvas = null!;
            }
        }

        private readonly List<Camera> m_cameras = new();
        private static readonly Comparison<Camera> s_drawOrder = DrawOrder;

        private static int DrawOrder(Camera a, Camera b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId);

        /// <summary>
        /// Every other enabled camera drawn after the main one (a higher depth, or the same depth and made later), lowest
        /// depth first: each clears its part of the screen (<see cref="Camera.ViewportRect"/>) to its background and draws
        /// the world there, as a second view on a device does (a stand of characters in a popup's window, say). A camera
        /// drawn before the main one is covered by the main camera's whole-screen view. The interface goes over them all.
        /// </summary>
        private void PaintOtherCameras(World world, Camera? main, bool colliders)
        {
            Camera.GetAllCameras(m_cameras);
            if (main is not null)
                for (int i = m_cameras.Count - 1; i >= 0; i--)
                    if (DrawOrder(m_cameras[i], main) <= 0) m_cameras.RemoveAt(i);
            if (m_cameras.Count == 0) return;
            m_cameras.Sort(s_drawOrder);
            try
            {
                foreach (var camera in m_cameras)
                {
                    var bottomLeft = ScreenToPixel(camera.PixelX, camera.PixelY);
                    var topRight = ScreenToPixel(camera.PixelX + camera.PixelWidth, camera.PixelY + camera.PixelHeight);
                    var pixels = new SKRect(bottomLeft.X, topRight.Y, topRight.X, bottomLeft.Y);
                    if (!(pixels.Width >= 1) || !(pixels.Height >= 1)) continue;
                    m_canvas.Save();
                    m_canvas.ClipRect(pixels);
                    m_canvas.Clear(PictureMath.ToSk(camera.BackgroundColor.WithAlpha(1f)));
                    PaintWorld(world, camera, pixels, colliders, canvases: false);
                    m_canvas.Restore();
                }
            }
            finally
            {
                m_cameras.Clear();
            }
        }

        /// <summary>A screen point (pixels from the bottom left) in picture pixels.</summary>
        private SKPoint ScreenToPixel(float x, float y) => new(x * m_multiplier, m_pixelHeight - y * m_multiplier);

        private void FillRect(Rect r, Color color)
        {
            m_fill.Color = PictureMath.ToSk(color);
            m_canvas.DrawRect(new SKRect(r.X, r.Y, r.XMax, r.YMax), m_fill);
        }

        private void OutlineRect(Rect r, Color color)
        {
            m_stroke.Color = PictureMath.ToSk(color);
            m_canvas.DrawRect(new SKRect(r.X, r.Y, r.XMax, r.YMax), m_stroke);
        }

        /// <summary>
        /// Draws the part <paramref name="source"/> of a texture (texture pixels, y up) into <paramref name="dest"/>
        /// (the current local space, y up), multiplied by <paramref name="tint"/>.
        /// </summary>
        private void DrawTexture(SKImage image, Rect source, Rect dest, Color tint)
        {
            var src = new SKRect(source.X, image.Height - source.YMax, source.XMax, image.Height - source.Y);
            m_canvas.Save();
            // Image rows run down; local space runs up: mirror the rectangle onto itself.
            m_canvas.Translate(0, dest.Y + dest.YMax);
            m_canvas.Scale(1, -1);
            SKColorFilter? filter = null;
            if (tint != Color.White)
            {
                filter = SKColorFilter.CreateBlendMode(PictureMath.ToSk(tint), SKBlendMode.Modulate);
                m_image.ColorFilter = filter;
            }
            try
            {
                m_canvas.DrawImage(image, src, new SKRect(dest.X, dest.Y, dest.XMax, dest.YMax), s_sampling, m_image);
            }
            finally
            {
                m_image.ColorFilter = null;
                filter?.Dispose();
                m_canvas.Restore();
            }
        }

        /// <summary>A sprite (or, without pixels, a fill of the tint) in a local rectangle, cropped from the left.</summary>
        private void DrawSprite(Sprite? sprite, Rect dest, Color tint, float fillAmount, bool preserveAspect)
        {
            var image = TextureImages.Of(sprite?.Texture);
            if (sprite is not null && preserveAspect && sprite.Width > 0 && sprite.Height > 0) dest = Fit(dest, sprite.Width / sprite.Height);
            var source = sprite?.TextureRect ?? default;
            if (fillAmount < 1f)
            {
                dest = dest with { Width = dest.Width * fillAmount };
                source = source with { Width = source.Width * fillAmount };
            }
            if (!(dest.Width > 0) || !(dest.Height > 0)) return;
            if (image is null || !(source.Width > 0) || !(source.Height > 0)) FillRect(dest, tint);
            else DrawTexture(TextureImages.PartOf(image, sprite!.TextureRect, source, out var within), within, dest, tint);
        }

        /// <summary>The largest rectangle of the aspect (width over height) centred in <paramref name="r"/>.</summary>
        private static Rect Fit(Rect r, float aspect)
        {
            if (!(r.Height > 0)) return r;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            float h = r.Width / aspect;
            return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
    }
}
