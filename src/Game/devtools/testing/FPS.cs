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

        private double m_lastInterval;
        private int m_frames;
        private float m_fps;
        private TextLabel? m_text;

        public float Rate => m_fps;

        protected override void OnCreated()
        {
            m_text = GetComponent<TextLabel>();
            m_frames = 0;
        }

        protected override void OnEnabled()
        {
            m_lastInterval = Clock.UnscaledTimeAsDouble;
            StartRoutine(Display());
        }

        protected override void OnUpdate()
        {
            ++m_frames;
            double now = Clock.UnscaledTimeAsDouble;
            if (now > m_lastInterval + updateInterval)
            {
                m_fps = (float)(m_frames / (now - m_lastInterval));
                m_frames = 0;
                m_lastInterval = now;
            }
        }

        private IEnumerator Display()
        {
            while (IsActiveAndEnabled)
            {
                if (m_text is not null) m_text.Text = m_fps.ToString("f2", CultureInfo.InvariantCulture);
                yield return new WaitRealSeconds(updateInterval);
                yield return WaitForFrameEnd.Instance;
            }
        }
    }
}
