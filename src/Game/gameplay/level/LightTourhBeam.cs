using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A flickering light: after its own random delay (from the world's random, so a seeded run replays) it cycles
    /// its intensity along <see cref="animationBeam"/> every <see cref="timer"/> seconds.
    /// </summary>
    public sealed class LightTourhBeam : Script
    {
        /// <summary>The longest random delay before the first cycle.</summary>
        public const float MaxRandomStart = 2.1f;

        public AnimationCurve? animationBeam;
        public float intensityLight = 8f;

        /// <summary>The length of one cycle, in seconds.</summary>
        public float timer = 2f;

        [NotSerialized] public float timerProcess;
        [NotSerialized] public float randomStart;
        private Light? m_light;

        protected override void OnStart()
        {
            m_light = GetComponent<Light>();
            randomStart = World.Current.Random.Range(0f, MaxRandomStart);
        }

        protected override void OnUpdate()
        {
            float dt = Clock.DeltaTime;
            if (randomStart >= 0f)
            {
                randomStart -= dt;
                return;
            }
            timerProcess += dt;
            if (m_light) m_light!.Intensity = (animationBeam is null ? 0f : animationBeam.Evaluate(timerProcess / timer)) + intensityLight;
            if (timerProcess > timer) timerProcess = 0f;
        }
    }
}
