using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Stage;
using Stage.Picture;

namespace Tests.Shared
{
    /// <summary>
    /// A picture of the current frame for screen tests: colours at screen points, the share of pixels near a colour in
    /// a screen rectangle, and the PNG kept as artifacts/screens/&lt;name&gt;.png at the repository root (git-ignored),
    /// where people look at what the screens show.
    /// </summary>
    public sealed class ScreenPicture : IDisposable
    {
        private ScreenPicture(FramePicture picture)
        {
            Picture = picture;
        }

        public FramePicture Picture { get; }

        /// <summary>
        /// Draws the current frame as a player sees it (the screen's size times <paramref name="multiplier"/>); with
        /// <paramref name="colliders"/> the physics shapes too.
        /// </summary>
        public static ScreenPicture Take(int multiplier = 1, bool colliders = false) => new(FramePicture.Render(multiplier, colliders));

        /// <summary>The folder every screen test keeps its pictures in: artifacts/screens at the repository root.</summary>
        public static string Folder => Path.Combine(RepositoryRoot(), "artifacts", "screens");

        /// <summary>The colour at a screen point (screen pixels from the bottom left).</summary>
        public Color ColorAt(Vector2 screenPoint) => Picture.GetPixel(screenPoint);

        public Color ColorAt(float x, float y) => Picture.GetPixel(x, y);

        /// <summary>
        /// The share (0..1) of the picture's pixels inside a screen rectangle whose colour is within
        /// <paramref name="tolerance"/> of <paramref name="color"/> on every channel.
        /// </summary>
        public float ShareNear(Color color, Rect screenRect, float tolerance = 0.1f) => Share(screenRect, c => Near(c, color, tolerance));

        /// <summary>
        /// The share (0..1) of the picture's pixels inside a screen rectangle that show <paramref name="color"/> under some
        /// light: the colour scaled by one factor from 0.3 to 1.1 (flat shading dims and lifts faces), within
        /// <paramref name="tolerance"/> on every channel.
        /// </summary>
        public float ShareNearShade(Color color, Rect screenRect, float tolerance = 0.04f) => Share(screenRect, c => IsShadeOf(c, color, tolerance));

        private float Share(Rect screenRect, Func<Color, bool> counts)
        {
            int m = Picture.Multiplier;
            int x0 = Math.Max(0, (int)MathF.Floor(screenRect.X * m)), x1 = Math.Min(Picture.Width, (int)MathF.Ceiling(screenRect.XMax * m));
            int y0 = Math.Max(0, (int)MathF.Floor(screenRect.Y * m)), y1 = Math.Min(Picture.Height, (int)MathF.Ceiling(screenRect.YMax * m));
            int all = 0, near = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    all++;
                    if (counts(Picture.GetPixel((x + 0.5f) / m, (y + 0.5f) / m))) near++;
                }
            }
            return all == 0 ? 0f : (float)near / all;
        }

        /// <summary>Whether <paramref name="pixel"/> is <paramref name="color"/> scaled by one factor from 0.3 to 1.1, within the tolerance.</summary>
        public static bool IsShadeOf(Color pixel, Color color, float tolerance = 0.04f)
        {
            float norm = color.R * color.R + color.G * color.G + color.B * color.B;
            if (!(norm > 0)) return Near(pixel, color, tolerance);
            float k = (pixel.R * color.R + pixel.G * color.G + pixel.B * color.B) / norm;
            if (k < 0.3f || k > 1.1f) return false;
            return MathF.Abs(pixel.R - k * color.R) <= tolerance && MathF.Abs(pixel.G - k * color.G) <= tolerance
                && MathF.Abs(pixel.B - k * color.B) <= tolerance;
        }

        /// <summary>Whether two colours differ by at most <paramref name="tolerance"/> on every channel, alpha included.</summary>
        public static bool Near(Color a, Color b, float tolerance = 0.1f)
            => MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance
                && MathF.Abs(a.A - b.A) <= tolerance;

        /// <summary>Writes the picture as artifacts/screens/<paramref name="name"/>.png; returns the full path.</summary>
        public string Save(string name)
        {
            if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
                throw new ArgumentException($"'{name}' is not a plain picture name.", nameof(name));
            return Picture.Save(Path.Combine(Folder, name + ".png"));
        }

        public void Dispose() => Picture.Dispose();

        /// <summary>A component's rectangle on screen (screen pixels from the bottom left), from its world corners.</summary>
        public static Rect OnScreen(Component target)
        {
            var c = ((LayoutRect)target.Transform).GetWorldCorners();
            return Rect.FromMinMax(new Vector2(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y)), new Vector2(MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y)));
        }

        /// <summary>
        /// The labels under <paramref name="view"/> a player sees: active, with text, not faded out, and not cut by the clip
        /// of a list's viewport (a row scrolled partly out of a list is not read there).
        /// </summary>
        public static List<TextLabel> ShownLabels(Component view)
        {
            var shown = new List<TextLabel>();
            foreach (var label in view.SceneObject.GetComponentsInChildren<TextLabel>())
                if (label.SceneObject.ActiveInHierarchy && label.Enabled && !string.IsNullOrWhiteSpace(label.Text) && label.DisplayedColor.A > 0.05f
                    && !Clipped(label)) shown.Add(label);
            return shown;
        }

        private static bool Clipped(TextLabel label)
        {
            var box = OnScreen(label);
            for (var t = label.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<RectClip>() is null) continue;
                var clip = OnScreen(t);
                if (box.X < clip.X - 0.5f || box.Y < clip.Y - 0.5f || box.XMax > clip.XMax + 0.5f || box.YMax > clip.YMax + 0.5f) return true;
            }
            return false;
        }

        /// <summary>Where a label's characters stand on screen: the union of their cells.</summary>
        public static Rect TextBox(TextLabel label)
        {
            var rect = (LayoutRect)label.Transform;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; label.GetCharacterRect(i) is { } cell; i++)
            {
                foreach (var corner in new[] { new Vector2(cell.X, cell.Y), new Vector2(cell.XMax, cell.YMax) })
                {
                    var at = Vector3.Transform(new Vector3(corner, 0), rect.LocalToWorldMatrix);
                    (x0, y0, x1, y1) = (MathF.Min(x0, at.X), MathF.Min(y0, at.Y), MathF.Max(x1, at.X), MathF.Max(y1, at.Y));
                }
            }
            return x0 > x1 ? default : Rect.FromMinMax(new Vector2(x0, y0), new Vector2(x1, y1));
        }

        private static float Luminance(Color c)
        {
            static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        }

        /// <summary>The contrast of two colours, lighter to darker (1 to 21).</summary>
        public static float Contrast(Color a, Color b)
        {
            float la = Luminance(a), lb = Luminance(b);
            return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
        }

        /// <summary>The contrast of the lightest and the darkest pixel in a screen rectangle: a text's ink against its ground.</summary>
        public float Contrast(Rect rect)
        {
            float lightest = 0f, darkest = 1f;
            float w = Picture.Width / (float)Picture.Multiplier, h = Picture.Height / (float)Picture.Multiplier;
            for (float y = MathF.Max(0, rect.Y) + 0.5f; y < MathF.Min(rect.YMax, h); y++)
                for (float x = MathF.Max(0, rect.X) + 0.5f; x < MathF.Min(rect.XMax, w); x++)
                {
                    float l = Luminance(ColorAt(x, y));
                    lightest = MathF.Max(lightest, l);
                    darkest = MathF.Min(darkest, l);
                }
            return (lightest + 0.05f) / (darkest + 0.05f);
        }

        /// <summary>
        /// Every text a player sees on <paramref name="view"/>: readable against its ground (the large-text floor 3:1,
        /// texts of 26 px and more), inside its box (wrapped where the label wraps), clear of every other text, and on
        /// the screen. Each failure names the text and its object.
        /// </summary>
        public void AssertTextsLookRight(Component view, bool apart = true)
        {
            AssertTextsReadable(view);
            AssertTextsFit(view);
            if (apart) AssertLabelsApart(view);
            AssertTextsOnScreen(view);
            AssertNoPlaceholders(view);
        }

        /// <summary>
        /// No text a player sees still holds a named argument that was never filled in ("Collect &lt;num&gt; gold"), nor a
        /// localization key in its place.
        /// </summary>
        public static void AssertNoPlaceholders(Component view)
        {
            foreach (var label in ShownLabels(view))
            {
                if (s_placeholder.IsMatch(label.Text))
                    throw new Xunit.Sdk.XunitException($"\"{label.Text}\" ({label.SceneObject.Name}) shows an argument never filled in");
            }
        }

        private static readonly System.Text.RegularExpressions.Regex s_placeholder = new("<[a-z_]+>");

        /// <summary>
        /// Where a label's characters can be seen: its text box, cut by the viewports of the scroll views above it (an
        /// item scrolled half out of a list is cut there on purpose); none when a list has scrolled it wholly out.
        /// </summary>
        public static Rect? SeenBox(TextLabel label)
        {
            var box = TextBox(label);
            if (ClipOfScrollViews(label) is not { } clip) return box;
            float x0 = MathF.Max(box.X, clip.X), y0 = MathF.Max(box.Y, clip.Y), x1 = MathF.Min(box.XMax, clip.XMax), y1 = MathF.Min(box.YMax, clip.YMax);
            return x0 >= x1 || y0 >= y1 ? null : Rect.FromMinMax(new Vector2(x0, y0), new Vector2(x1, y1));
        }

        public void AssertTextsReadable(Component view, float floor = 3f)
        {
            foreach (var label in ShownLabels(view))
            {
                if (SeenBox(label) is not { } seen) continue;
                float contrast = Contrast(seen);
                if (contrast < floor) throw new Xunit.Sdk.XunitException($"\"{label.Text}\" ({label.SceneObject.Name}) stands out only {contrast:0.0}:1");
            }
        }

        public static void AssertTextsFit(Component view)
        {
            foreach (var label in ShownLabels(view))
            {
                var box = ((LayoutRect)label.Transform).Rect;
                var size = label.Layout.Size;
                if (size.X > box.Width + 0.01f || size.Y > box.Height + 0.01f)
                    throw new Xunit.Sdk.XunitException($"\"{label.Text}\" ({label.SceneObject.Name}) takes {size} of {box.Width} x {box.Height}");
            }
        }

        public static void AssertLabelsApart(Component view)
        {
            var labels = ShownLabels(view);
            for (int i = 0; i < labels.Count; i++)
                for (int j = i + 1; j < labels.Count; j++)
                {
                    if (SeenBox(labels[i]) is not { } a || SeenBox(labels[j]) is not { } b) continue;
                    float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X), h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
                    if (w > 0.5f && h > 0.5f)
                        throw new Xunit.Sdk.XunitException($"\"{labels[i].Text}\" ({labels[i].SceneObject.Name}) and \"{labels[j].Text}\" ({labels[j].SceneObject.Name}) overlap");
                }
        }

        /// <summary>
        /// The components of type <typeparamref name="T"/> a player sees in the current world: active, enabled, on a
        /// layout rectangle, and not faded out.
        /// </summary>
        public static List<Component> ShownInWorld<T>() where T : Component
        {
            var world = World.Current;
            var shown = new List<Component>();
            foreach (var scene in new[] { world.ActiveScene, world.KeptScene })
                foreach (var root in scene.GetRootObjects())
                    foreach (var part in root.GetComponentsInChildren<T>())
                        if (part.SceneObject.ActiveInHierarchy && (part is not Script s || s.Enabled) && part.Transform is LayoutRect && Seen(part))
                            shown.Add(part);
            return shown;
        }

        /// <summary>
        /// None of <paramref name="parts"/> (buttons, counters: what a player reads or presses) covers another that is
        /// not inside it: one over another's face hides it and takes its taps. Each failure names both.
        /// </summary>
        public static void AssertApart(IReadOnlyList<Component> parts)
        {
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                {
                    var (a, b) = (parts[i], parts[j]);
                    if (a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform)) continue;
                    var (p, q) = (OnScreen(a), OnScreen(b));
                    float w = MathF.Min(p.XMax, q.XMax) - MathF.Max(p.X, q.X), h = MathF.Min(p.YMax, q.YMax) - MathF.Max(p.Y, q.Y);
                    if (w > 0.5f && h > 0.5f)
                        throw new Xunit.Sdk.XunitException($"{a.SceneObject.Name} at {p} and {b.SceneObject.Name} at {q} overlap");
                }
        }

        /// <summary>
        /// Nothing shows through <paramref name="panels"/>, plain panels of <paramref name="view"/> (the grounds texts
        /// stand on): each is opaque, and every pixel of it that no other part of the view covers shows the panel's own
        /// colour, not the scene or a screen behind it. Each failure names the panel and what shows through.
        /// </summary>
        public void AssertNothingShowsThrough(Component view, params Component[] panels)
        {
            var covers = new List<Rect>();
            foreach (var panel in panels)
            {
                var image = panel.SceneObject.GetComponent<Image>()
                    ?? throw new Xunit.Sdk.XunitException($"{panel.SceneObject.Name} is no image");
                var color = image.DisplayedColor;
                if (color.A < 0.999f) throw new Xunit.Sdk.XunitException($"{panel.SceneObject.Name} is see-through (alpha {color.A:0.00})");
                if (image.Sprite is not null) continue;
                covers.Clear();
                foreach (var part in view.SceneObject.GetComponentsInChildren<Visual>())
                {
                    if (ReferenceEquals(part, image) || panel.Transform.IsChildOf(part.Transform) || !part.SceneObject.ActiveInHierarchy
                        || !part.Enabled || part.DisplayedColor.A <= 0.05f) continue;
                    var r = OnScreen(part);
                    covers.Add(Rect.FromMinMax(new Vector2(r.X - 1.5f, r.Y - 1.5f), new Vector2(r.XMax + 1.5f, r.YMax + 1.5f)));
                }
                var area = OnScreen(panel);
                int seen = 0, through = 0;
                string first = "";
                for (float y = MathF.Max(0, area.Y) + 1.5f; y < MathF.Min(area.YMax, Screen.Height) - 1; y++)
                    for (float x = MathF.Max(0, area.X) + 1.5f; x < MathF.Min(area.XMax, Screen.Width) - 1; x++)
                    {
                        if (Covered(covers, x, y)) continue;
                        seen++;
                        var pixel = ColorAt(x, y);
                        if (Near(pixel.WithAlpha(1f), color, 0.02f)) continue;
                        if (through++ == 0) first = $" ({pixel} at {x:0}, {y:0})";
                    }
                if (through > 0)
                    throw new Xunit.Sdk.XunitException($"{panel.SceneObject.Name}: {through} of its {seen} free pixels show what is behind it{first}");
            }
        }

        private static bool Covered(List<Rect> covers, float x, float y)
        {
            foreach (var r in covers)
                if (x >= r.X && x <= r.XMax && y >= r.Y && y <= r.YMax) return true;
            return false;
        }

        /// <summary>Whether no fade above <paramref name="control"/> hides it.</summary>
        private static bool Seen(Component control)
        {
            for (var t = control.Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<FadeGroup>() is { } fade && fade.Alpha <= 0.05f) return false;
            return true;
        }

        /// <summary>Every text that can be seen (<see cref="SeenBox"/>) stands on the screen.</summary>
        public static void AssertTextsOnScreen(Component view)
        {
            foreach (var label in ShownLabels(view))
            {
                if (SeenBox(label) is not { } box) continue;
                if (box.X < -0.5f || box.Y < -0.5f || box.XMax > Screen.Width + 0.5f || box.YMax > Screen.Height + 0.5f)
                    throw new Xunit.Sdk.XunitException($"\"{label.Text}\" ({label.SceneObject.Name}) stands at {box}, off the {Screen.Width} x {Screen.Height} screen");
            }
        }

        /// <summary>Where the scroll views above <paramref name="label"/> let it be seen on screen: their viewports' overlap, or none outside every scroll view.</summary>
        private static Rect? ClipOfScrollViews(TextLabel label)
        {
            Rect? clip = null;
            for (var t = label.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<ScrollView>() is not { } scroll) continue;
                var port = OnScreen(scroll.Viewport);
                clip = clip is not { } c ? port : Rect.FromMinMax(new Vector2(MathF.Max(c.X, port.X), MathF.Max(c.Y, port.Y)),
                    new Vector2(MathF.Min(c.XMax, port.XMax), MathF.Min(c.YMax, port.YMax)));
            }
            return clip;
        }

        /// <summary>The first folder above the test's binaries that holds the solution file.</summary>
        private static string RepositoryRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException($"No Ostrel.slnx above {AppContext.BaseDirectory}.");
        }
    }
}
