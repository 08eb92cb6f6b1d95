using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// Plays the local player's character for development runs (the host's --autopilot): a finger held on the screen
    /// at aim points picked as the bots pick theirs (the Medium AI model's ranges in turn, each held for its action
    /// delay), so the hammer moves through the player's own input, from the race's start on. The character stays the
    /// player's: it is no bot, so the race places it, counts no bot for it and never trims it.
    /// </summary>
    public sealed class Autopilot : Script
    {
        public const string ModelPath = "config/bots/Medium";

        /// <summary>The finger the autopilot holds down; a test's taps use others.</summary>
        public const int FingerId = 9;

        private BotAiConfiguration? m_configuration;
        private GameControl? m_control;
        private CharacterController? m_character;
        private Vector3 m_aim;
        private double m_nextPick;
        private int m_step;
        private bool m_touching;

        /// <summary>Makes the autopilot on an object of its own that outlives scene loads.</summary>
        public static Autopilot Install()
        {
            var host = new SceneObject(nameof(Autopilot));
            host.KeepAcrossScenes();
            return host.AddComponent<Autopilot>();
        }

        /// <summary>Aim points picked so far, for the current character.</summary>
        public int picks => m_step;

        protected override void OnCreated()
        {
            m_configuration = Resources.Load<BotAiModel>(ModelPath)?.AiConfiguration;
            if (m_configuration?.Motion is not { Length: > 0 })
                StageLog.Error($"The autopilot's AI model '{ModelPath}' is missing or has no Motion range; it does nothing.", this);
        }

        protected override void OnUpdate()
        {
            var configuration = m_configuration;
            if (configuration?.Motion is not { Length: > 0 } motion) return;
            if (!m_control || !m_control!.ready) m_control = World.Current.FindFirst<GameControl>();
            var control = m_control;
            var camera = control ? control!.Camera : null;
            var character = control && control!.ready ? control.Character : null;
            if (camera is null || !character || control!.CharacterControls is not { } controls || WaitsForTheStart())
            {
                Lift();
                return;
            }
            var random = World.Current.Random;
            if (!ReferenceEquals(character, m_character))
            {
                // A new character: from the first range again, after the model's start delay, holding the hammer where it is.
                m_character = character;
                m_step = 0;
                m_aim = character!.hammer ? character.hammer!.Position : character.Transform.Position;
                m_nextPick = Clock.TimeAsDouble + random.Range(configuration.BotStartDelay.X, configuration.BotStartDelay.Y);
            }
            if (Clock.TimeAsDouble >= m_nextPick)
            {
                var range = motion[m_step % motion.Length];
                m_aim = CharacterBotControls.PickAim(random, configuration.RadiusRange, character!.Transform.Position, range.X, range.Y, out _);
                m_step++;
                m_nextPick = Clock.TimeAsDouble + random.Range(configuration.ActionDelay.X, configuration.ActionDelay.Y);
            }
            if (controls.ControlMode != GameControlMode.Finger) controls.UpdateControlMode(GameControlMode.Finger);
            var screen = camera.WorldToScreenPoint(m_aim);
            InputFeed.Touch(FingerId, new Vector2(screen.X, screen.Y));
            m_touching = true;
        }

        /// <summary>
        /// In a race (a level that ends at a finish point) it waits for the start, as a player does: swinging behind the
        /// gate only wears the character off its start point, over the gate or off the back of the course.
        /// </summary>
        private static bool WaitsForTheStart()
            => World.Current.FindFirst<FinishPoint>() is not null
                && PvPSyncObject.Instance is not { State: PvPState.Playing or PvPState.Finish or PvPState.Stop };

        protected override void OnDestroyed() => Lift();

        private void Lift()
        {
            if (!m_touching) return;
            m_touching = false;
            InputFeed.Lift(FingerId);
        }
    }
}
