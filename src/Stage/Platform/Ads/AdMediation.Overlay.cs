/*
 * Builds and removes the interface objects that stand for ads: a full-screen overlay with a
 * countdown and close button, and a banner strip. ShowOverlay and HideOverlay follow the session,
 * while UpdateBanner compares the banner flags with the object on screen and corrects the
 * difference. Small helpers build both from a root canvas, placed rectangles, fills and centered
 * labels. Button presses go back through static methods to the current client. The object fields
 * may point to something destroyed elsewhere, so they are checked for that before use.
 */
using System;
using System.Globalization;
using System.Numerics;

namespace Stage
{
    public static partial class AdMediation
    {
        /// <summary>The name of the interface object that covers the screen while a full-screen ad shows.</summary>
        public const string OverlayName = "AdMediationOverlay";

        /// <summary>The name of the interface object of a displayed banner.</summary>
        public const string BannerName = "AdMediationBanner";

        /// <summary>Above every game canvas.</summary>
        public const int OverlaySortOrder = 30000;

        private static readonly Color s_shade = new(0.04f, 0.05f, 0.08f, 0.94f);
        private static readonly Color s_card = new(0.16f, 0.19f, 0.28f);
        private static readonly Color s_closeColor = new(0.85f, 0.86f, 0.9f);
        private static readonly Color s_bannerColor = new(0.93f, 0.79f, 0.25f);
        private static readonly Color s_dark = new(0.08f, 0.08f, 0.1f);

        private sealed partial class ClientState
        {
            private SceneObject? m_overlay;
            /// <summary>
            /// Both labels belong to the overlay and are dropped together with it.
            /// </summary>
            private TextLabel? m_countdown;
            private TextLabel? m_closeText;
            private SceneObject? m_banner;

            private void ShowOverlay(Session session)
            {
                // At most one overlay is kept; a leftover one goes before its reference is
                // overwritten.
                HideOverlay();
                var canvas = RootCanvas(OverlayName, OverlaySortOrder);
                m_overlay = canvas.SceneObject;
                // The shade takes every hit, as a real ad keeps the game from being touched.
                Fill(Stretch(canvas.Transform, "Shade"), s_shade);
                var card = Fill(Box(canvas.Transform, "Card", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(710, 360)), s_card);
                // Left empty here; the UpdateCountdown call at the end writes the first text.
                m_countdown = Text(card.Transform, "Countdown", string.Empty, 26, Color.White);
                // Anchor and pivot both sit at the top right corner, so the negative position
                // moves the button 28 units in from the top and right edges.
                var close = Box(canvas.Transform, "Close", Vector2.One, Vector2.One, Vector2.One, new Vector2(-28, -28), new Vector2(180, 84));
                Fill(close, s_closeColor);
                close.SceneObject.AddComponent<Button>().Clicked.AddListener(PressCloseFromButton);
                m_closeText = Text(close, "Label", string.Empty, 30, s_dark);
                // A new session starts with ShownSeconds at -1, which no countdown value equals,
                // so this first call fills both labels.
                UpdateCountdown(session);
            }

            private static void PressCloseFromButton() => AdMediation.PressClose();

            private void HideOverlay()
            {
                if (m_overlay is { IsDestroyed: false } o) Remove(o);
                m_overlay = null;
                m_countdown = null;
                m_closeText = null;
            }

            /// <summary>Writes the seconds left when their whole number changes, so a showing ad allocates once a second.</summary>
            private void UpdateCountdown(Session s)
            {
                if (m_countdown is null || m_countdown.IsDestroyed) return;
                // Rounds up, so a 5 second ad starts at 5 and 2.3 seconds left reads 3. Taking off
                // 0.0001 first keeps a remainder of 3.00001 from showing as 4, and the clamp keeps
                // the result from going below 0.
                int seconds = (int)MathF.Ceiling(MathF.Max(0, s.Duration - s.Elapsed) - 1e-4f);
                if (seconds == s.ShownSeconds) return;
                s.ShownSeconds = seconds;
                var kind = s.Kind == AdKind.Rewarded ? "Rewarded ad" : "Interstitial ad";
                m_countdown.Text = string.Create(CultureInfo.InvariantCulture, $"{kind} - {s.Placement.Name} - {seconds} s");
                // Closing a rewarded ad before it is over cancels it, so the button says so until
                // then.
                if (m_closeText is not null) m_closeText.Text = s.Kind == AdKind.Rewarded && !s.Over ? "Cancel" : "Close";
            }

            private void UpdateBanner()
            {
                // A banner needs both flags: hiding clears only the second, so DisplayBanner can
                // bring it back without a new load.
                bool wanted = BannerLoaded && BannerDisplayed;
                if (!wanted)
                {
                    if (m_banner is { IsDestroyed: false } b) Remove(b);
                    m_banner = null;
                    return;
                }
                // An existing strip is left as it is. A new position still takes effect, because
                // LoadBanner clears the flags and has the old strip removed first.
                if (m_banner is { IsDestroyed: false }) return;
                // One below the overlay, so a full-screen ad covers the banner and its button.
                var canvas = RootCanvas(BannerName, OverlaySortOrder - 1);
                m_banner = canvas.SceneObject;
                float height = SmartBannerHeight();
                bool top = BannerPosition == BannerPosition.Top;
                // The anchors span the full width, so a width of 0 means no extra beyond the
                // parent. Anchor and pivot share the top or bottom edge, which makes the strip
                // grow inward from it.
                var strip = Box(canvas.Transform, "Strip", new Vector2(0, top ? 1 : 0), new Vector2(1, top ? 1 : 0), new Vector2(0.5f, top ? 1 : 0),
                    Vector2.Zero, new Vector2(0, height));
                Fill(strip, s_bannerColor);
                strip.SceneObject.AddComponent<Button>().Clicked.AddListener(BannerTappedFromButton);
                Text(strip, "Label", "Banner ad", 30, s_dark);
            }

            /// <summary>
            /// The client is looked up at the time of the tap; without one the tap does nothing.
            /// </summary>
            private static void BannerTappedFromButton() => s_state?.BannerTapped();

            /// <summary>The smart size: 50 points on a phone, 90 on a tablet (a screen at least 720 points high).</summary>
            private static float SmartBannerHeight()
            {
                float pixelsPerPoint = MathF.Max(1f, Screen.Dpi / 163f);
                // At 326 dpi a point is 2 pixels, so a screen 1334 pixels high has 667 points and
                // gets a banner of 50 points, or 100 pixels. The comparison is strict: exactly 720
                // points still gives 50. Below 163 dpi a point stays 1 pixel.
                float heightInPoints = Screen.Height / pixelsPerPoint;
                return (heightInPoints > 720f ? 90f : 50f) * pixelsPerPoint;
            }

            // Off the screen and out of hits at once; the object itself goes at the end of the frame.
            private static void Remove(SceneObject obj)
            {
                obj.SetActive(false);
                StageObject.Destroy(obj);
            }

            private static Canvas RootCanvas(string name, int sortOrder)
            {
                var obj = new SceneObject(name);
                obj.AddComponent<LayoutRect>();
                var canvas = obj.AddComponent<Canvas>();
                canvas.SortOrder = sortOrder;
                // Loading another scene must not take an ad off the screen, since the client goes
                // on counting it as shown.
                obj.KeepAcrossScenes();
                return canvas;
            }

            private static LayoutRect Box(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
            {
                var obj = new SceneObject(name);
                var rect = obj.AddComponent<LayoutRect>();
                // The parent is set before the layout, as the anchors are fractions of the
                // parent's rectangle.
                rect.SetParent(parent, false);
                rect.SetLayout(anchorMin, anchorMax, pivot, position, size);
                return rect;
            }

            /// <summary>
            /// Anchors at opposite corners with no extra size make the rectangle cover its parent.
            /// </summary>
            private static LayoutRect Stretch(Transform parent, string name)
                => Box(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

            private static LayoutRect Fill(LayoutRect rect, Color color)
            {
                rect.SceneObject.AddComponent<Image>().Color = color;
                return rect;
            }

            private static TextLabel Text(Transform parent, string name, string text, float size, Color color)
            {
                var label = Stretch(parent, name).SceneObject.AddComponent<TextLabel>();
                label.Text = text;
                label.FontSize = size;
                label.Color = color;
                label.Alignment = TextAlignment.MiddleCenter;
                // Lets a press on the text reach the button beneath it.
                label.RaycastTarget = false;
                return label;
            }
        }
    }
}
