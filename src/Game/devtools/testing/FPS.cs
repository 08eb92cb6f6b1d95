using System.Collections;
using System.Globalization;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// The frame rate in the text label of its object, with two decimals: frames counted over at least
    /// <see cref="updateInterval"/> seconds of real time, the label written once per interval.
    /// </summary>
    public class FPS : Script
    {
        public float updateInterval = 0.5f;

        private double lastInterval;
        private int frames;
        private float fps;
        private TextLabel? _text;

        public float Rate => fps;

        protected override void OnCreated()
        {
            _text = GetComponent<TextLabel>();
            frames = 0;
        }

        protected override void OnEnabled()
        {
            lastInterval = Clock.UnscaledTimeAsDouble;
            StartRoutine(Display());
        }

        protected override void OnUpdate()
        {
            ++frames;
            double now = Clock.UnscaledTimeAsDouble;
            if (now > lastInterval + updateInterval)
            {
                fps = (float)(frames / (now - lastInterval));
                frames = 0;
                lastInterval = now;
            }
        }

        private IEnumerator Display()
        {
            while (IsActiveAndEnabled)
            {
                if (_text is not null) _text.Text = fps.ToString("f2", CultureInfo.InvariantCulture);
                yield return new WaitRealSeconds(updateInterval);
                yield return WaitForFrameEnd.Instance;
            }
        }
    }
}
