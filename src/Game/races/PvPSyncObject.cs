using System.Collections.Generic;
using Ostrel.Gameplay;
using Ostrel.Logging;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The race's synchronised state of the current room, made by the master as a room object: the race state with the
    /// server time it was entered, the server time the room's race started, and the finished characters in the order
    /// the server delivered their finish calls. Only the master writes the state; every client reads the stream.
    /// </summary>
    public partial class PvPSyncObject : RelayBehaviour, IRelaySerialized, IRaceFinish
    {
        private const string _playerFinishedMethodName = nameof(OnPlayerFinished);

        private static PvPSyncObject? s_instance;

        private static ILog s_log => LogManager.GetLogger(nameof(PvPSyncObject));

        private bool m_firstSyncPassed;

        /// <summary>The players already warned of for a finish they may not send: one warning each.</summary>
        private readonly HashSet<int> m_warnedSenders = new();
        private PvPSyncModel m_syncModel = new();

        /// <summary>The view ids of the characters that finished, in arrival order, each once.</summary>
        public readonly List<int> FinishedPlayers = new();

        /// <summary>The local race context, given by <see cref="Initialize"/>.</summary>
        public PvPRoomData? Room { get; private set; }

        /// <summary>The object that woke last; null before the master's object reached this client and once it is destroyed.</summary>
        public static PvPSyncObject? Instance => s_instance is { IsDestroyed: false } known ? known : null;

        public PvPState State
        {
            get => m_syncModel.PvpState;
            set => SetState(value);
        }

        /// <summary>Seconds since the master set the state, on the shared server clock.</summary>
        public float TimeSinceState => Since(m_syncModel.RoomStateTimestamp);

        /// <summary>Seconds since the room's race started (this client's first serialisation until the master's stamp arrives).</summary>
        public float RoomTime => Since(m_syncModel.RoomStartTimestamp);

        // The server timestamp is 32 bits of milliseconds that wrap: the difference is taken in 32 bits.
        private static float Since(int stamp) => unchecked(RelayClient.ServerTimestamp - stamp) / 1000f;

        protected override void OnCreated()
        {
            s_instance = this;
            m_syncModel = new PvPSyncModel();
            SetState(PvPState.Initialize);
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(s_instance, this)) s_instance = null;
        }

        /// <summary>On the master only: enters <paramref name="state"/>, stamped with the server time. Elsewhere nothing.</summary>
        public void SetState(PvPState state)
        {
            RelayExtension.RelayMasterAction(this, () =>
            {
                m_syncModel.PvpState = state;
                m_syncModel.RoomStateTimestamp = RelayClient.ServerTimestamp;
            });
        }

        public void Initialize(PvPRoomData roomData) => Room = roomData;

        public bool HasFinished(int viewId) => FinishedPlayers.Contains(viewId);

        /// <summary>Tells every client, through the server, that the character <paramref name="playerId"/> finished.</summary>
        public void FinishLevel(int playerId)
        {
            var view = View;
            if (view is null)
            {
                StageLog.Error("The race sync object has no RelayView; the finish was not sent.", this);
                return;
            }
            // Claimed once: online only the finishing character's controller can send it, and only its first time counts.
            view.CallOnce(_playerFinishedMethodName, RelayTarget.AllViaServer, playerId);
        }

        /// <summary>[state byte, state stamp, start stamp]: the master writes, the others read.</summary>
        public void Serialize(RelayStream stream)
        {
            if (!m_firstSyncPassed)
            {
                m_firstSyncPassed = true;
                m_syncModel.RoomStartTimestamp = RelayClient.ServerTimestamp;
            }
            if (stream.IsWriter)
            {
                stream.Write((byte)m_syncModel.PvpState);
                stream.Write(m_syncModel.RoomStateTimestamp);
                stream.Write(m_syncModel.RoomStartTimestamp);
                return;
            }
            m_syncModel.PvpState = (PvPState)stream.ReadByte();
            m_syncModel.RoomStateTimestamp = stream.ReadInt();
            m_syncModel.RoomStartTimestamp = stream.ReadInt();
        }

        /// <summary>The race state stays with the master: a new master takes the sync object over.</summary>
        public override void OnMasterSwitched(RelayPlayer newMaster)
        {
            if (View is { } view) view.TransferOwnership(newMaster);
        }

        // A duplicate would push every later finisher down a place. Online the server takes a finish once; offline
        // there is no server, so the list keeps each character once itself. A finish counts only from the character's
        // controller (its owner, or for a bot its creator or the master), whatever the server let through.
        [RelayCall]
        private void OnPlayerFinished(int viewId, RelaySender sender)
        {
            if (RelayClient.FindView(viewId) is not { } character || !RelayExtension.IsController(character, sender.JoinNumber))
            {
                if (m_warnedSenders.Add(sender.JoinNumber))
                    s_log.WarnFormat("A finish of character {0} came from player {1}, who does not control it; it is ignored", viewId, sender.JoinNumber);
                return;
            }
            if (!FinishedPlayers.Contains(viewId)) FinishedPlayers.Add(viewId);
        }

        static PvPSyncObject() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_instance = null;
    }
}
