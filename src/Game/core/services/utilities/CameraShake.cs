using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace Utilities.CameraShake
{
    /// <summary>A shake preset; its asset name is the preset's name.</summary>
    public sealed class CameraShakeSettings : DataAsset
    {
        /// <summary>Full swings.</summary>
        public int numberOfShakes = 2;

        /// <summary>Horizontal and vertical amplitude factors.</summary>
        public Vector2 shakeAmount = Vector2.One;

        /// <summary>Rotation amplitude, in degrees.</summary>
        public float rotationAmount = 1f;

        /// <summary>Starting amplitude of the translation.</summary>
        public float distance = 0.1f;

        /// <summary>Phase speed, radians per second.</summary>
        public float speed = 50f;

        /// <summary>Share of the amplitude lost after each swing (0..1).</summary>
        public float decay = 0.2f;

        public bool useUnscaledTime = true;

        public CameraShakeSettings()
        {
        }

        public CameraShakeSettings(string name) : base(name)
        {
        }
    }

    /// <summary>
    /// Shakes a rectangle by a named preset: the offsets replace its anchored position and a small turn about z its
    /// rotation, swing by swing with a decaying amplitude; at the end the pose it had is put back.
    /// </summary>
    public sealed class CameraShake : Script
    {
        public const float minShakeValue = 0.001f;
        public const float minRotationValue = 0.001f;

        private const float FullTurn = 6.2831855f;

        [Serialize] private List<CameraShakeSettings> m_Props = new();
        [Serialize] private LayoutRect? m_layoutRect;

        private Routine? m_routine;
        private bool m_shaking;
        private Vector2 m_restPosition;
        private Quaternion m_restRotation;
        private Action? m_callback;

        public List<CameraShakeSettings> props => m_Props;

        public LayoutRect? layoutRect
        {
            get => m_layoutRect;
            set => m_layoutRect = value;
        }

        public bool isShaking => m_shaking;

        protected override void OnEnabled() => m_layoutRect ??= Transform as LayoutRect;

        // Deactivation stops the routine: the shake ends here, so the rectangle is not left off its place and the
        // caller still hears back.
        protected override void OnDisabled() => EndShake();

        /// <summary>
        /// Shakes by the preset named <paramref name="name"/> (the first preset without a name), then calls
        /// <paramref name="callback"/>.
        /// </summary>
        public void Shake(string? name = null, Action? callback = null)
        {
            var settings = Find(name);
            if (settings is null)
            {
                StageLog.Error("Unknown name " + name, this);
                return;
            }
            var rect = m_layoutRect ?? throw new InvalidOperationException($"CameraShake '{Name}' has no rectangle to shake.");
            // A shake still running ends first, so this one records the true rest pose and the other's caller hears back.
            EndShake();
            m_shaking = true;
            m_restPosition = rect.AnchoredPosition;
            m_restRotation = rect.LocalRotation;
            m_callback = callback;
            // A preset that does not move would never finish a swing: it ends at once.
            if (!(settings.speed > 0f))
            {
                EndShake();
                return;
            }
            m_routine = StartRoutine(Run(settings, rect));
            // A routine refused (an inactive object) still ends the shake and calls back.
            if (m_routine.IsDone && m_shaking) EndShake();
        }

        private CameraShakeSettings? Find(string? name)
        {
            foreach (var preset in m_Props)
            {
                if (preset is null) continue;
                if (name is null || preset.Name == name) return preset;
            }
            return null;
        }

        private IEnumerator Run(CameraShakeSettings settings, LayoutRect rect)
        {
            var random = World.Current.Random.InsideUnitSphere();
            float sX = Sign(random.X), sY = Sign(random.Y), sZ = Sign(random.Z);
            int shakesLeft = settings.numberOfShakes;
            float shakeDistance = settings.distance;
            float rotationStrength = 1f;
            bool rotates = Math.Abs(settings.rotationAmount) > 0.00001f;
            bool moves = settings.shakeAmount.LengthSquared() > 0.00001f && Math.Abs(settings.distance) > 0.00001f;
            float keep = 1f - Math.Clamp(settings.decay, 0f, 1f);
            float start = Now(settings);
            while (shakesLeft > 0 && !(rotates && rotationStrength <= minRotationValue) && !(moves && shakeDistance <= minShakeValue))
            {
                float now = Now(settings);
                float angle = (now - start) * settings.speed;
                float k = settings.useUnscaledTime ? 1f : Clock.TimeScale;
                rect.AnchoredPosition = new Vector2(
                    sX * MathF.Sin(angle) * k * settings.shakeAmount.X * shakeDistance,
                    sY * MathF.Cos(angle) * k * settings.shakeAmount.Y * shakeDistance);
                rect.LocalAngle = sZ * MathF.Sin(angle) * k * settings.rotationAmount * rotationStrength;
                if (angle > FullTurn)
                {
                    start = now;
                    shakeDistance *= keep;
                    rotationStrength *= keep;
                    shakesLeft--;
                }
                yield return null;
            }
            m_routine = null;
            EndShake();
        }

        /// <summary>Stops the running shake, puts the recorded pose back and calls its callback.</summary>
        private void EndShake()
        {
            if (!m_shaking) return;
            m_shaking = false;
            if (m_routine is { IsRunning: true }) StopRoutine(m_routine);
            m_routine = null;
            if (m_layoutRect is { } rect)
            {
                rect.AnchoredPosition = m_restPosition;
                rect.LocalRotation = m_restRotation;
            }
            var callback = m_callback;
            m_callback = null;
            callback?.Invoke();
        }

        private static float Now(CameraShakeSettings settings) => settings.useUnscaledTime ? Clock.UnscaledTime : Clock.Time;

        private static float Sign(float v) => v >= 0f ? 1f : -1f;
    }
}
