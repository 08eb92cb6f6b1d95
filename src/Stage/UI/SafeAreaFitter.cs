using System.Numerics;

namespace Stage
{
    /// <summary>A device whose cut-outs the safe-area fitter pretends the screen has; None uses the real safe area.</summary>
    public enum SafeAreaDevice
    {
        None = 0,

        /// <summary>A phone with a top notch and a bottom home bar: 5.4 % off the top, 4.2 % off the bottom.</summary>
        NotchedPhone = 1,

        /// <summary>Rounded corners only: 3 % off the top and the bottom.</summary>
        RoundedCorners = 2,
    }

    /// <summary>Fits its rectangle (anchors over the parent) to the screen's safe area, or a simulated device's.</summary>
    public sealed class SafeAreaFitter : Script
    {
        [Serialize] private SafeAreaDevice m_simulatedDevice = SafeAreaDevice.None;

        public SafeAreaDevice SimulatedDevice
        {
            get => m_simulatedDevice;
            set => m_simulatedDevice = value;
        }

        /// <summary>The safe area it last applied, in screen pixels.</summary>
        public Rect AppliedArea { get; private set; }

        protected override void OnEnabled()
        {
            Screen.Changed += Refresh;
            Refresh();
        }

        protected override void OnDisabled() => Screen.Changed -= Refresh;

        public static Rect SafeAreaOf(SafeAreaDevice device, int width, int height, Rect real) => device switch
        {
            SafeAreaDevice.NotchedPhone => new Rect(0, height * 0.042f, width, height * (1f - 0.054f - 0.042f)),
            SafeAreaDevice.RoundedCorners => new Rect(0, height * 0.03f, width, height * 0.94f),
            _ => real,
        };

        /// <summary>Re-reads the safe area and sets the anchors to it (fractions of the screen), offsets zero.</summary>
        public void Refresh()
        {
            if (!IsAttached || IsDestroyed) return;
            int w = Screen.Width, h = Screen.Height;
            var area = SafeAreaOf(m_simulatedDevice, w, h, Screen.SafeArea);
            AppliedArea = area;
            var rect = Transform as LayoutRect ?? SceneObject.AddComponent<LayoutRect>();
            rect.SetLayout(new Vector2(area.X / w, area.Y / h), new Vector2(area.XMax / w, area.YMax / h), rect.Pivot, Vector2.Zero, Vector2.Zero);
        }
    }
}
