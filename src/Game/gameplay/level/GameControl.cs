using System;
using System.Collections;
using System.Numerics;
using Ostrel.Async;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The level controller, one per level scene: brings the local player's character in at the level's
    /// <see cref="StartPoint"/> (in a race the one of its place in the room; through the relay, offline in
    /// single-player), builds the gameplay camera and the input,
    /// says when the level is <see cref="ready"/>, keeps the pause mask and the level time, and is the hub the level's
    /// objects report to.
    /// </summary>
    public sealed partial class GameControl : RelayBehaviour
    {
        /// <summary>Why play is paused; every bit stops the level time, only <see cref="Gameplay"/> the hammer.</summary>
        [Flags]
        public enum PauseMask
        {
            Gameplay = 1,
            Chest = 2,
            Query = 4,
            Death = 8,
        }

        /// <summary>The gravity a level starts with (content/physics.json's, which the low-gravity boost restores).</summary>
        public static readonly Vector3 LevelGravity = new(0f, -21f, 0f);

        /// <summary>Seconds of unscaled time from the door to the win pose.</summary>
        public const float WinDelay = 0.5f;

        [Serialize] private ChestSystem? m_chestSystem = null;
        private int m_pauseMask;
        private float m_timeSeconds;
        private Camera? m_camera;

        /// <summary>The chest registry the level data links, which unlocks its chests.</summary>
        internal ChestSystem? ChestRegistry => m_chestSystem;

        /// <summary>True once the start sequence has finished; never false again.</summary>
        public bool ready { get; private set; }

        /// <summary>The level time in seconds: unscaled time while no pause reason is set.</summary>
        public float time => m_timeSeconds;

        /// <summary>Puts the level time at <paramref name="seconds"/>, for tests of what a time earns.</summary>
        internal void SetTimeForTests(float seconds) => m_timeSeconds = seconds;

        /// <summary>The body of the local player's character; set at start.</summary>
        public CharacterController? Character { get; private set; }

        /// <summary>Set by the race screen: only the local character's touches count (see <see cref="Credits"/>).</summary>
        public bool creditsOwnCharacterOnly { get; set; }

        /// <summary>
        /// Whether a touch by <paramref name="other"/> counts for this player. In a race another racer's character (a bot,
        /// another client's) passes coins, chests, tips and the door by: they are this player's alone.
        /// </summary>
        public bool Credits(Collider other)
            => !creditsOwnCharacterOnly || (Character && ReferenceEquals(other.GetComponentInParent<CharacterController>(), Character));

        /// <summary>The input, on the object "CharacterControls" made at start.</summary>
        public CharacterControls? CharacterControls { get; private set; }

        /// <summary>The gameplay camera made at start.</summary>
        public Camera? Camera => m_camera;

        protected override void OnCreated()
        {
            // A level starts clean: a cut-scene or a low-gravity window the last level left open must not freeze or
            // float this one.
            Clock.TimeScale = 1f;
            Physics.Gravity = LevelGravity;
            var pvp = LevelRoom.Room;
            if (!pvp.IsConnectedAndReady)
            {
                StageLog.Debug("Level loaded without connect. Go offline mode", this);
                pvp.Connect(true);
            }
        }

        protected override void OnStart() => StartRoutine(StartGame());

        private IEnumerator StartGame()
        {
            StageLog.Debug("GameControl START", this);
            var pvp = LevelRoom.Room;
            if (pvp.offlineMode && !pvp.InRoom)
            {
                pvp.JoinOrCreateRandomRoom(nameof(GameType.Offline));
                while (!pvp.InRoom) yield return null;
            }

            // A race level has a start point for each racer; each client takes its player's by the room's join order.
            var start = StartPoint.ForPlayer(StartPoint.Of(SceneObject.Scene), RelayClient.Local.JoinNumber);
            if (start is null)
            {
                LevelErrors.Report(this, "the level has no StartPoint; the character cannot enter it.");
                yield break;
            }
            // Neither template is the level's own: one that is not there, or lacks what the run builds on, or holds it
            // inactive, is the content's error, which stops the start-up (or reaches the error alert) naming its file,
            // before anything of the run is made.
            var characterTemplate = Resources.RequiredTemplate(BrimvaleViewSettings.GameCharacterView, "character",
                typeof(RelayView), typeof(CharacterView), typeof(CharacterModel), typeof(CharacterController));
            Resources.RequireActive(BrimvaleViewSettings.GameCharacterView, "character", CharacterController.PartsOf(characterTemplate));
            var cameraTemplate = Resources.RequiredTemplate(Tags.MainCamera, "camera", typeof(Camera));
            Resources.RequireActive(Tags.MainCamera, "camera", (typeof(CameraFollow), cameraTemplate.GetComponentInChildren<CameraFollow>(includeInactive: true)));
            var st = start.Transform;
            var made = RelayClient.Create(BrimvaleViewSettings.GameCharacterView, st.Position, st.Rotation, 0, null);
            var view = made ? made!.GetComponent<CharacterView>() : null;
            var character = made ? made!.GetComponent<CharacterController>() : null;
            if (view is null || view.Model is null || character is null)
            {
                LevelErrors.Report(this, $"the networked character \"{BrimvaleViewSettings.GameCharacterView}\" could not be made with its CharacterView and CharacterController.");
                if (made) RelayClient.Destroy(made!.GetComponent<RelayView>()!);
                yield break;
            }
            view.Model.IsMyPlayer = true;
            RelayExtension.TakeOwnership(view.RelayView);
            view.Model.Nickname = RelayClient.Local.NickName;
            StageLog.Debug(string.Format("PLAYER NAME : {0}", view.Model.Nickname), this);
            Character = character;

            m_camera = CreateCamera(cameraTemplate, character.Transform);
            if (m_camera is null) yield break;

            var controls = new SceneObject("CharacterControls");
            CharacterControls = controls.AddComponent<CharacterControls>();
            CharacterControls.Create(m_camera, character);
            ready = true;
            pvp.Ready();
        }

        /// <summary>The gameplay camera: a copy of "MainCamera" at its template's offset from the target, following it.</summary>
        private static Camera? CreateCamera(SceneObject template, Transform target)
        {
            var t = template.Transform;
            var copy = StageObject.Instantiate(template, t.LocalPosition + target.Position, t.Rotation);
            var follow = copy.GetComponentInChildren<CameraFollow>(includeInactive: true);
            if (follow) follow!.SetTarget(target);
            return copy.GetComponentInChildren<Camera>(includeInactive: true);
        }

        protected override void OnUpdate()
        {
            if (m_pauseMask == 0) m_timeSeconds += Clock.UnscaledDeltaTime;
        }

        /// <summary>
        /// Sets (<paramref name="paused"/> true) or clears the bits of <paramref name="mask"/>; a mask holding
        /// <see cref="PauseMask.Gameplay"/> also stops or resumes the character's hammer.
        /// </summary>
        public void SetPaused(PauseMask mask, bool paused)
        {
            if (paused) m_pauseMask |= (int)mask;
            else m_pauseMask &= ~(int)mask;
            if ((mask & PauseMask.Gameplay) == 0 || !Character) return;
            if (paused) Character!.DeactivateController();
            else Character!.ActivateController();
        }

        /// <summary>Any pause reason is set.</summary>
        public bool IsPaused() => m_pauseMask != 0;

        /// <summary>Any of <paramref name="mask"/>'s reasons is set.</summary>
        public bool IsPaused(PauseMask mask) => (m_pauseMask & (int)mask) != 0;

        /// <summary>Raises <see cref="coinsAdded"/> with the count and the point on the screen; with no handler, nothing.</summary>
        public void AddCoin(int count, Vector3 atWorldPosition)
        {
            var handlers = coinsAdded;
            if (handlers is null) return;
            var screen = m_camera ? m_camera!.WorldToScreenPoint(atWorldPosition) : atWorldPosition;
            Raise(handlers, count, screen, static (h, c, s) => h(c, s));
        }

        /// <summary>The exit reached: raises <see cref="doorOpened"/>, and <see cref="Win"/> follows 0.5 s of unscaled time later; on every call.</summary>
        public void OpenDoor(CharacterController player)
        {
            Raise(doorOpened, 0, 0, static (h, _, _) => h());
            Timer.Delayed(WinDelay, () => Win(player));
        }

        /// <summary>The level won without the door (the skip offer): as the character reaching it.</summary>
        public void WinTheGame() => OpenDoor(Character!);

        /// <summary>Stops the character's hammer and strikes its win pose.</summary>
        public void Win(CharacterController character)
        {
            if (!character) return;
            character.DeactivateController();
            var pose = character.GetComponentInChildren<WinAnimations>(includeInactive: true);
            if (pose) pose!.Win();
        }

        /// <summary>The scene's way back after a chest's reward: the registry hides that chest.</summary>
        public void UnlockChest(int chestId)
        {
            if (m_chestSystem is null)
            {
                StageLog.Warning($"No chest system is linked to the level controller; chest {chestId} stays.", this);
                return;
            }
            m_chestSystem.UnlockById(chestId);
        }

        /// <summary>Called by the character's death: the input goes off, then <see cref="characterDead"/>.</summary>
        public void OnDead()
        {
            if (CharacterControls) CharacterControls!.Enabled = false;
            Raise(characterDead, 0, 0, static (h, _, _) => h());
        }

        /// <summary>Called by the character's revive: the input comes back.</summary>
        public void OnRevive()
        {
            if (CharacterControls) CharacterControls!.Enabled = true;
        }

        /// <summary>The scene's revive: the character's death is undone, which calls back <see cref="OnRevive"/>.</summary>
        public void Revive()
        {
            var death = Character ? Character!.GetComponentInChildren<CharacterDeath>(includeInactive: true) : null;
            if (death is null)
            {
                StageLog.Warning("The level's character has no CharacterDeath; there is nothing to revive.", this);
                return;
            }
            death.Revive();
        }

        /// <summary>Wears <paramref name="characterProfile"/>'s skins on the character.</summary>
        public void SetCharacterProfile(CharacterProfile characterProfile)
        {
            if (Character) Character!.SetProfile(characterProfile);
        }

        /// <summary>Checkpoints save nothing: logs that, and play goes on.</summary>
        public void SaveCheckpoint(int idCheckpoint)
            => StageLog.Error(string.Format("SaveCheckpoint({0}): saving checkpoints is not implemented", idCheckpoint), this);

        protected override void OnDestroyed()
        {
            StageLog.Log("GameControl destroyed with its level", this);
            if (RelayClient.Offline) LevelRoom.Room.LeaveRoomAndDisconnect();
        }
    }
}
