using System.Collections;
using System.Numerics;
using Ostrel.Races;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Aims a bot's hammer: picks aim points around the body from its behaviour's angle ranges in turn, holding each
    /// for a short random time, and steps the hammer toward the current point once per frame, right after a physics
    /// step. Acts only for a bot that this client owns and the race keeps active, and holds still during a cut-scene and
    /// while the race holds it behind its start.
    /// </summary>
    public sealed class CharacterBotControls : Script
    {
        private static readonly Color s_magenta = new(1f, 0f, 1f);

        private CharacterView? m_view;
        private CharacterModel? m_model;
        private CharacterController? m_character;
        private HammerController? m_hammer;

        /// <summary>The flick limit the hammer gets on activation; the largest float: bots never flick.</summary>
        [Serialize] private float _jumpAngle = float.MaxValue;

        private bool m_isActive;
        private Vector3 m_position;
        private float m_radius;
        private Routine? m_aiRoutine;
        private Routine? m_hammerRoutine;
        private int m_picks;

        // One wait per driver, moved on for every delay: the routines allocate nothing per step.
        private readonly ScaledDeadline m_deadline = new();

        /// <summary>The routines run.</summary>
        public bool IsActive => m_isActive;

        /// <summary>A cut-scene holds the bot still.</summary>
        public bool IsPaused { get; set; }

        /// <summary>
        /// The race holds the bot still until it begins: a bot swinging behind the closed gate would knock the players
        /// off their start points where characters collide. Its start delay runs meanwhile.
        /// </summary>
        public bool IsHeld { get; set; }

        // Inspection: the current aim point, the radius of the last pick and how many picks were made.
        internal Vector3 AimPoint => m_position;
        internal float Radius => m_radius;
        internal int Picks => m_picks;

        protected override void OnCreated()
        {
            m_view = GetComponent<CharacterView>();
            m_model = GetComponent<CharacterModel>();
            m_character = GetComponent<CharacterController>();
            m_hammer = m_character ? m_character!.hammer : null;
            MessageBroker.Default.Receive<TimeLineActivatedMessage>()
                .Subscribe(new ActionObserver<TimeLineActivatedMessage>(_ => IsPaused = true)).AddTo(this);
            MessageBroker.Default.Receive<TimeLineDeactivatedMessage>()
                .Subscribe(new ActionObserver<TimeLineDeactivatedMessage>(_ => IsPaused = false)).AddTo(this);
        }

        /// <summary>
        /// Starts driving from the beginning: a new start delay and the first range. Refused, with an error and the bot
        /// left inactive, when the character has no hammer or its behaviour has no angle range.
        /// </summary>
        public void Activate()
        {
            Stop();
            if (!m_hammer || !m_character)
            {
                StageLog.Error($"The bot '{Name}' has no character with a hammer; it stays inactive.", this);
                return;
            }
            var configuration = m_model ? m_model!.AiConfiguration : null;
            if (configuration?.Motion is not { Length: > 0 })
            {
                string asset = m_model?.BotAiModel is { } ai ? ai.Name : "(none)";
                StageLog.Error($"The bot AI '{asset}' of '{Name}' has no Motion range; the bot stays inactive.", this);
                return;
            }
            m_isActive = true;
            m_hammer!.JumpAngleLimit = _jumpAngle;
            // No input's start delay switches a bot's hammer head on: the driver does.
            m_hammer.Enable();
            // Until its first pick the bot holds its hammer where it is.
            m_position = m_hammer.Position;
            m_aiRoutine = StartRoutine(Think(configuration));
            m_hammerRoutine = StartRoutine(Swing());
        }

        /// <summary>Ends both routines.</summary>
        public void Stop()
        {
            m_isActive = false;
            StopRoutine(m_aiRoutine);
            StopRoutine(m_hammerRoutine);
            m_aiRoutine = m_hammerRoutine = null;
        }

        protected override void OnDisabled() => Stop();

        /// <summary>A random aim point around the body: the radius is drawn first, then the angle in [min, max] degrees.</summary>
        public Vector3 GetPosition(float minAngle, float maxAngle)
        {
            var range = m_model?.AiConfiguration?.RadiusRange ?? new Vector2(1f, 4f);
            var centre = m_character ? m_character!.Transform.Position : Transform.Position;
            return PickAim(World.Current.Random, range, centre, minAngle, maxAngle, out m_radius);
        }

        /// <summary>
        /// The bots' pick of an aim point around <paramref name="centre"/>: the radius drawn first from
        /// <paramref name="radiusRange"/>, then the angle in [min, max] degrees. The development autopilot picks the same way.
        /// </summary>
        public static Vector3 PickAim(RandomSource random, Vector2 radiusRange, Vector3 centre, float minAngle, float maxAngle, out float radius)
        {
            radius = random.Range(radiusRange.X, radiusRange.Y);
            float angle = random.Range(minAngle, maxAngle) * StageMath.Deg2Rad;
            return centre + new Vector3(StageMath.Cos(angle) * radius, StageMath.Sin(angle) * radius, 0f);
        }

        private bool MayAct => !IsPaused && !IsHeld && m_view is { IsBot: true, IsMine: true } && m_model is { IsBotActive: true };

        private IEnumerator Think(BotAiConfiguration configuration)
        {
            var random = World.Current.Random;
            yield return m_deadline.After(random.Range(configuration.BotStartDelay.X, configuration.BotStartDelay.Y));
            int step = 0;
            while (m_isActive)
            {
                if (!MayAct)
                {
                    yield return null;
                    continue;
                }
                var motion = configuration.Motion;
                var range = motion[step % motion.Length];
                m_position = GetPosition(range.X, range.Y);
                step++;
                m_picks++;
                yield return m_deadline.After(random.Range(configuration.ActionDelay.X, configuration.ActionDelay.Y));
            }
        }

        // Resumed after every physics step; aims after the first one of each frame, so at most once per frame.
        private IEnumerator Swing()
        {
            int aimedFrame = -1;
            while (m_isActive)
            {
                yield return WaitForFixedStep.Instance;
                int frame = Clock.FrameCount;
                if (frame == aimedFrame || !MayAct) continue;
                aimedFrame = frame;
                m_hammer!.CalculatePhysics(m_position);
            }
        }

        protected override void OnUpdate()
        {
            if (!GameplayDebug.DrawShapes || !m_isActive) return;
            var centre = m_character ? m_character!.Transform.Position : Transform.Position;
            DebugDraw.Sphere(centre, m_radius, s_magenta);
            DebugDraw.Sphere(m_position, 0.3f, Color.Red);
        }

        /// <summary>A wait until a moment of scaled game time; one object, moved on for each delay.</summary>
        private sealed class ScaledDeadline : IRoutineWait
        {
            private double m_until;

            public ScaledDeadline After(float seconds)
            {
                m_until = Clock.TimeAsDouble + seconds;
                return this;
            }

            // The same slack as the engine's own timed waits, so a delay ends on the frame that reaches it.
            public bool KeepWaiting => Clock.TimeAsDouble < m_until - 1e-6;
        }
    }
}
