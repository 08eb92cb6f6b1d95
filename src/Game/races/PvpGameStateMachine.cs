using System;
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Logging;
using Stage;

namespace Ostrel.Races
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// One race on this client: gathers players and bots, counts down, opens the start gate and starts the traps,
    /// follows everybody's progress, ends the local race when the local character has finished or the time is up, and
    /// reports the local place (1 for first, 0 for no finish). Every client runs the same machine over the sync object's
    /// replicated state; only the master's calls change that state. The routines are in
    /// <c>PvpGameStateMachine.Routines.cs</c>.
    /// </summary>
    public sealed partial class PvpGameStateMachine : IPvpStateMachine
    {
        /// <summary>The sync object's template; the master makes it as a room object.</summary>
        public const string SyncObjectPath = "pvp/PvPSyncObject";

        /// <summary>The race's stage marker event: no client handles it.</summary>
        public const byte StageEventCode = 0;

        // The three markers travel as one-byte arrays, made once.
        private static readonly byte[] s_gathered = { 1 };
        private static readonly byte[] s_started = { 2 };
        private static readonly byte[] s_over = { 3 };

        private static ILog s_log => LogManager.GetLogger(nameof(PvpGameStateMachine));

        private readonly PvPSettings m_settings;
        private readonly PvPRoomData m_pvpRoomData;
        private readonly Action? m_onBegin;
        private readonly Action? m_onUpdate;
        private readonly Action<int>? m_onComplete;
        private readonly PvpTimer m_timer;
        private readonly PvPBotState m_botState;
        private PvpBlock? m_pvpBlock;
        private Action<string>? m_setState;
        private readonly List<TrapAnimated> m_traps = new();
        private readonly float m_hideStatusOnPlayAfter = 1.0f;
        private PvPSyncObject? m_pvpSyncObject;
        private bool m_running;

        // Not the Part's: the completion is made once per race, also when the race ends without having been raced.
        private bool m_completed;
        private bool m_raced;
        private bool m_lost;
        private bool m_stopRequested;
        private string? m_unfinished;
        private bool m_countdownBegun;
        private int m_shownCounter = int.MinValue;
        private string m_counterText = "";

        public PvpGameStateMachine(PvPRoomData pvpRoomData, Action? onBegin, Action? onUpdate, Action<int>? onComplete, Action<int> onTimer)
        {
            m_pvpRoomData = pvpRoomData ?? throw new ArgumentNullException(nameof(pvpRoomData));
            m_settings = pvpRoomData.Settings;
            m_onBegin = onBegin;
            m_onUpdate = onUpdate;
            m_onComplete = onComplete;
            m_timer = new PvpTimer(onTimer);
            m_botState = new PvPBotState(pvpRoomData);
        }

        public bool IsTimeAfterEnd { get; private set; }

        /// <summary>
        /// While this answers true the race waits before its first step (the race screen's loader still covers the
        /// course), so a player who joins a room that already counts down sees its first number in plain view. The
        /// countdown still ends at the master's moment: it counts from the state's stamp.
        /// </summary>
        public Func<bool>? holdWhile { get; set; }

        /// <summary>Whether the race ended because the client lost its room (the connection went).</summary>
        public bool connectionLost => m_lost;

        /// <summary>The race's time ran out before the local character finished.</summary>
        public const string UnfinishedTimeUp = "time-up";

        /// <summary>The race was over (the master's stop) before this client raced it.</summary>
        public const string UnfinishedRaceOver = "race-over";

        /// <summary>The connection went before the local character finished.</summary>
        public const string UnfinishedRelayLost = "relay-lost";

        /// <summary>
        /// Why the local character has no place, once the race ended without its finish (<see cref="UnfinishedTimeUp"/>,
        /// <see cref="UnfinishedRaceOver"/> or <see cref="UnfinishedRelayLost"/>); null for a finisher and before the end.
        /// </summary>
        public string? unfinished => m_unfinished;

        /// <summary>The countdown, for the race screen and tests.</summary>
        public PvpTimer Timer => m_timer;

        public void Listen(Action<string> setState) => m_setState = setState;

        public void Unlisten() => m_setState = null;

        /// <summary>
        /// Stops the level's animated traps, shows the waiting status, closes the start gate, on the master makes the sync
        /// object in <see cref="PvPState.WaitForPlayers"/>, and runs the race for the local player's character (it ends
        /// when that character goes). Without a local character the race cannot run: an error, and place 0 next tick.
        /// </summary>
        public void Start()
        {
            m_traps.Clear();
            World.Current.FindAll(m_traps);
            foreach (var trap in m_traps) trap.Stop();
            SetStatus(Localization.Localize("PVP_PREPARE_WAITPLAYERS"));
            m_running = true;
            m_pvpBlock = PvpBlock.Load();
            if (m_pvpBlock) m_pvpBlock!.Close();
            RelayExtension.RelayMasterAction(this, CreateSyncObject);

            var player = m_pvpRoomData.Player;
            if (player is null)
            {
                s_log.Error("The race has no local character; it ends at once with no place.");
                Ostrel.Async.Timer.Run(() => Complete(0));
                return;
            }
            // On the engine's hub rather than on the character: a lost connection takes the character with the room, and
            // the race must still end; the routine ends by itself once the character is gone.
            Ostrel.Platform.Engine.StartRoutine(Main(player));
        }

        /// <summary>The main routine ends at its next turn; a routine running now runs to its end first.</summary>
        public void Stop()
        {
            m_running = false;
            m_stopRequested = true;
            if (m_pvpBlock) m_pvpBlock!.StopAllRoutines();
        }

        private void CreateSyncObject()
        {
            var made = RelayClient.CreateRoomObject(SyncObjectPath, Vector3.Zero, Quaternion.Identity);
            var sync = made ? made!.GetComponent<PvPSyncObject>() : null;
            if (sync is null)
            {
                s_log.Error("The race's sync object could not be made; the race cannot start.");
                return;
            }
            sync.SetState(PvPState.WaitForPlayers);
        }

        private void SetStatus(string text) => m_setState?.Invoke(text);

        /// <summary>The counter's text, localized again only when the number changes (the countdown asks every frame).</summary>
        private string CounterText(int n)
        {
            if (n != m_shownCounter)
            {
                m_shownCounter = n;
                m_counterText = Localization.Localize("PVP_GAMEACTIVE_COUNTER", "counter", n);
            }
            return m_counterText;
        }

        private static void RaiseStageEvent(byte[] marker) => RelayClient.RaiseEvent(StageEventCode, marker, default);

        /// <summary>The master's bots, and every character's label on the overlay.</summary>
        private void UpdatePlayers()
        {
            if (RelayClient.IsMaster) m_botState.UpdateBots();
            var canvas = m_pvpRoomData.PvPGameCanvas;
            if (!canvas) return;
            foreach (var view in CharacterView.CharacterViews)
                if (view) canvas!.AddPlayerNickName(view.Transform, view.Nickname);
        }

        /// <summary>Every character's progress from the start's x to the finish's x, the local one apart.</summary>
        private void UpdateRaceView()
        {
            if (m_pvpRoomData.PvPUiModel is { } hud)
            {
                var others = hud.Progress.value;
                others.Clear();
                var me = m_pvpRoomData.Player;
                foreach (var view in CharacterView.CharacterViews)
                {
                    float progress = ProgressOf(view);
                    if (ReferenceEquals(view, me)) hud.MyProgress.value = progress;
                    else others.Add(progress);
                }
            }
            if (m_pvpSyncObject && m_pvpSyncObject!.TimeSinceState > m_hideStatusOnPlayAfter) SetStatus("");
            m_onUpdate?.Invoke();
        }

        private float ProgressOf(CharacterView view)
        {
            var start = m_pvpRoomData.StartPoint;
            var finish = m_pvpRoomData.EndPoint;
            if (!view || !start || !finish) return 0f;
            float a = start!.Position.X, b = finish!.Transform.Position.X;
            if (a == b) return 0f;
            return Math.Clamp((view.Transform.Position.X - a) / (b - a), 0f, 1f);
        }

        /// <summary>The local place: the index of the local character in the finish order, plus one; 0 when it did not finish.</summary>
        private int LocalPlace(CharacterView? player)
        {
            // The object itself may be gone with a lost connection; its list still holds the order seen so far.
            var sync = m_pvpSyncObject ?? PvPSyncObject.Instance;
            if (sync is null || player is null || player.RelayView is null) return 0;
            return sync.FinishedPlayers.IndexOf(player.RelayView.ViewId) + 1;
        }

        private void Complete(int place)
        {
            if (m_completed) return;
            m_completed = true;
            m_onComplete?.Invoke(place);
        }
    }
}
