using System.Collections;
using Ostrel.Gameplay;
using Stage;

namespace Ostrel.Races
{
    using Localization = Ostrel.Localization.Localization;

    // The routines. Timers count from the master's state stamp, so every client's countdown and time limit end at the
    // same server moment however late it saw the state change.
    public sealed partial class PvpGameStateMachine
    {
        /// <summary>
        /// Whether the race cannot go on here: the local character is gone, or the client is in no room any more (its
        /// connection went; that also takes the room's characters). Every routine then leaves at once, and a lost
        /// connection ends the race with the place so far: the race screen never waits for ever.
        /// </summary>
        private bool Gone(CharacterView player)
        {
            if (!m_lost && !RelayClient.InRoom) m_lost = true;
            return m_lost || !player;
        }

        private IEnumerator Main(CharacterView player)
        {
            while (holdWhile?.Invoke() == true && !Gone(player)) yield return null;
            PvPSyncObject? sync;
            while ((sync = PvPSyncObject.Instance) is null)
            {
                if (Gone(player)) break;
                yield return null;
            }
            if (sync is null || Gone(player))
            {
                if (m_lost && !m_stopRequested) EndWithoutRace(player);
                yield break;
            }
            m_pvpSyncObject = sync;
            sync.Initialize(m_pvpRoomData);

            bool metStop = false;
            while (m_running)
            {
                if (Gone(player)) break;
                switch (sync.State)
                {
                    case PvPState.Initialize:
                        sync.SetState(PvPState.WaitForPlayers);
                        break;
                    case PvPState.WaitForPlayers:
                        yield return Gathering(player);
                        break;
                    case PvPState.WaitForStart:
                        m_timer.Start(m_settings.TimeWaitForOther - sync.TimeSinceState);
                        yield return Countdown(player);
                        break;
                    case PvPState.Playing:
                        m_timer.Start(m_settings.TimeWaitForPlaying - sync.TimeSinceState);
                        m_raced = true;
                        yield return Racing(player);
                        if (Gone(player)) break;
                        IsTimeAfterEnd = true;
                        m_timer.Start(m_settings.TimeWaitAfterEnd);
                        yield return End(player);
                        break;
                    case PvPState.Finish:
                        break;
                    case PvPState.Stop:
                        m_running = false;
                        metStop = true;
                        break;
                }
                if (Gone(player) || !m_running) break;
                yield return null;
            }
            // A client that meets Stop without having raced (it was still loading, or joined late), and one whose
            // connection went, still end their race, so the race screen moves on. A race its owner stopped has nobody
            // left to tell.
            if (m_stopRequested) yield break;
            if (m_lost || (metStop && !m_raced)) EndWithoutRace(player);
        }

        /// <summary>Until enough characters are present (the first check at once): the master's bots, the labels.</summary>
        private IEnumerator Gathering(CharacterView player)
        {
            while (m_pvpRoomData.AllPlayersCount < m_settings.MinPlayersCount)
            {
                UpdatePlayers();
                yield return null;
                if (Gone(player)) yield break;
            }
            RaiseStageEvent(s_gathered);
            SetStatus(Localization.Localize("PVP_PREPARE_COUNTING"));
            m_pvpSyncObject!.SetState(PvPState.WaitForStart);
        }

        private IEnumerator Countdown(CharacterView player)
        {
            var sync = m_pvpSyncObject!;
            // Once: a client that is not the master runs the routine again until the master's start arrives. A client
            // that enters a room already counting down never gathered, so the counting status is shown here too.
            if (!m_countdownBegun)
            {
                m_countdownBegun = true;
                s_log.Debug("Race countdown begins");
                SetStatus(Localization.Localize("PVP_PREPARE_COUNTING"));
            }
            while (sync.State == PvPState.WaitForStart)
            {
                yield return null;
                if (Gone(player)) yield break;
                if (sync.RoomTime > m_settings.TimeToCloseRoom) RelayExtension.RelayMasterAction(this, CloseRoom);
                UpdatePlayers();
                if (m_timer.Complete)
                {
                    RaiseStageEvent(s_started);
                    m_onBegin?.Invoke();
                    RelayExtension.RelayMasterAction(this, CloseRoom);
                    SetStatus(Localization.Localize("PVP_GAMEACTIVE_PLAY"));
                    sync.SetState(PvPState.Playing);
                    yield break;
                }
                if (m_timer.TimeValue < m_settings.TimeBeforeBattle)
                {
                    int n = PvpTimer.Round(m_timer.TimeValue);
                    SetStatus(n != 0 ? CounterText(n) : Localization.Localize("PVP_GAMEACTIVE_PLAY"));
                }
            }
        }

        private static void CloseRoom()
        {
            if (RelayClient.Room is { } room) room.IsOpen = false;
        }

        private IEnumerator Racing(CharacterView player)
        {
            foreach (var trap in m_traps)
                if (trap) trap.Play();
            if (m_pvpBlock) m_pvpBlock!.Open();
            foreach (var view in CharacterView.CharacterViews)
                if (view && view.CharacterBotControls) view.CharacterBotControls!.IsHeld = false;
            SetStatus("");
            s_log.Debug("Race begins");
            while (true)
            {
                if (m_timer.Complete) break;
                if (player.RelayView is { } view && m_pvpSyncObject!.FinishedPlayers.Contains(view.ViewId))
                {
                    s_log.DebugFormat("IM FINISHED [{0}]", LogText.Printable(view.Owner?.NickName));
                    break;
                }
                UpdateRaceView();
                yield return null;
                if (Gone(player)) yield break;
            }
            RaiseStageEvent(s_over);
            SetStatus(Localization.Localize("PVP_GAMEACTIVE_END"));
        }

        private IEnumerator End(CharacterView player)
        {
            player.SetState(false);
            while (!m_timer.Complete)
            {
                yield return null;
                if (Gone(player)) yield break;
            }
            Unlisten();
            int place = LocalPlace(player);
            LogPlace(place, UnfinishedTimeUp);
            Complete(place);
            m_timer.Destroy();
            m_pvpSyncObject!.SetState(PvPState.Stop);
            m_running = false;
            if (m_pvpBlock) m_pvpBlock!.StopAllRoutines();
        }

        /// <summary>
        /// A finisher's place is its winner index; a racer who did not finish has none, and the reason stands in its
        /// place (<see cref="unfinished"/>).
        /// </summary>
        private void LogPlace(int place, string reason)
        {
            if (place > 0)
            {
                s_log.DebugFormat("Local player Winner Index : {0}", place);
                return;
            }
            m_unfinished = reason;
            s_log.DebugFormat("Local player did not finish: {0}", reason);
        }

        /// <summary>The end routine's place and completion, at once.</summary>
        private void EndWithoutRace(CharacterView player)
        {
            if (m_completed) return;
            Unlisten();
            int place = LocalPlace(player);
            LogPlace(place, m_lost ? UnfinishedRelayLost : UnfinishedRaceOver);
            Complete(place);
            m_timer.Destroy();
            m_running = false;
        }
    }
}
