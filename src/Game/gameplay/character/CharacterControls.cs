using System;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The local player's input: aims the bound character's hammer with a finger anywhere on the screen or with the
    /// on-screen joystick. For its first 0.5 s of physics time it aims at a fixed screen point, then switches the
    /// hammer's collider on. A timeline cut-scene holds it still.
    /// </summary>
    public sealed class CharacterControls : Script
    {
        /// <summary>Physics seconds before the player takes over and the hammer's collider goes on.</summary>
        public const float StartDelay = 0.5f;

        /// <summary>How far from the character a full tilt of the joystick aims.</summary>
        public const float JoystickReach = 2.6f;

        // Where the hammer settles during the start delay: right of and below the screen centre.
        private static readonly Vector2 s_startAim = new(0.65f, 0.4f);

        private HammerController? m_hammer;
        private CharacterController? m_character;
        private Camera? m_camera;
        private GameControlMode m_controlMethod = GameControlMode.Joystick;
        private float m_timerDelay = StartDelay;
        private bool m_delay = true;

        /// <summary>Input acts only while true.</summary>
        public bool IsActive { get; set; } = true;

        /// <summary>The active control mode.</summary>
        public GameControlMode ControlMode => m_controlMethod;

        protected override void OnCreated()
        {
            MessageBroker.Default.Receive<TimeLineActivatedMessage>()
                .Subscribe(new ActionObserver<TimeLineActivatedMessage>(_ => IsActive = false)).AddTo(this);
            MessageBroker.Default.Receive<TimeLineDeactivatedMessage>()
                .Subscribe(new ActionObserver<TimeLineDeactivatedMessage>(_ => IsActive = true)).AddTo(this);
        }

        /// <summary>Binds the world camera whose rays are cast, the character and the character's hammer.</summary>
        public void Create(Camera worldCamera, CharacterController character)
        {
            ArgumentNullException.ThrowIfNull(worldCamera);
            ArgumentNullException.ThrowIfNull(character);
            m_camera = worldCamera;
            m_character = character;
            m_hammer = character.hammer;
        }

        public void UpdateControlMode(GameControlMode mode) => m_controlMethod = mode;

        protected override void OnFixedStep()
        {
            if (!IsActive || !m_hammer) return;
            if (m_delay)
            {
                m_timerDelay -= Clock.DeltaTime;
                if (m_timerDelay <= 0f)
                {
                    m_delay = false;
                    m_timerDelay = StartDelay;
                    m_hammer!.Enable();
                }
                AimThroughScreen(new Vector2(s_startAim.X * Screen.Width, s_startAim.Y * Screen.Height));
            }
            var state = FingerUtilities.GetFingerState(out var touch);
            if (state != FingerState.None && m_controlMethod == GameControlMode.Finger)
                AimThroughScreen(new Vector2(touch.X, touch.Y));
        }

        private void AimThroughScreen(Vector2 screenPoint)
        {
            if (m_camera) CalculatePhysics(m_camera!.ScreenPointToRay(screenPoint));
        }

        /// <summary>
        /// Aims from a joystick direction (within the unit circle): at the point up to 2.6 units from the character in
        /// that direction, seen along the camera's forward axis. A zero direction aims at the character. Held, as the
        /// finger is, while a cut-scene holds the input or the input is switched off (the character's death).
        /// </summary>
        public void SetPositionJoystick(Vector2 direction)
        {
            if (!IsActive || !IsActiveAndEnabled || !m_character || !m_camera) return;
            var forward = m_camera!.Transform.Forward;
            var origin = m_character!.Transform.Position + new Vector3(direction, 0f) * JoystickReach - forward;
            CalculatePhysics(new Ray(origin, forward));
        }

        /// <summary>
        /// Aims the hammer at the point where <paramref name="ray"/> meets the hammer's plane (normal: the camera's
        /// forward axis); a ray that misses the plane or meets it behind its origin repeats the last aim point.
        /// </summary>
        public void CalculatePhysics(Ray ray)
        {
            if (!m_hammer) return;
            var normal = m_camera ? m_camera!.Transform.Forward : StageMath.Forward;
            var point = ray.Intersect(m_hammer!.GetPlane(normal), out float distance) ? ray.GetPoint(distance) : m_hammer.Target;
            m_hammer.CalculatePhysics(point);
        }
    }
}
