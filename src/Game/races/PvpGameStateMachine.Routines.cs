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
        /// connection went; that also takes the room's characters). Every routine then leaves at once. Mended: a lost
        /// connection ends the race with the place so far, where the race screen would otherwise have waited for ever.
        /// </summary>
        private bool Gone(CharacterView player)
        {
            if (!_lost && !RelayClient.InRoom) _lost = true;
            return _lost || !player;
        }

        private IEnumerator Main(CharacterView player)
        {
            PvPSyncObject? sync;
            while ((sync = PvPSyncObject.Instance) is null)
            {
                if (Gone(player)) break;
                yield return null;
            }
            if (sync is null || Gone(player))
            {
                if (_lost && !_stopRequested) EndWithoutRace(player);
                yield break;
            }
            _pvpSyncObject = sync;
            sync.Initialize(_pvpRoomData);

            bool metStop = false;
            while (_running)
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
                        _timer.Start(_settings.TimeWaitForOther - sync.TimeSinceState);
                        yield return Countdown(player);
                        break;
                    case PvPState.Playing:
                        _timer.Start(_settings.TimeWaitForPlaying - sync.TimeSinceState);
                        _raced = true;
                        yield return Racing(player);
                        if (Gone(player)) break;
                        IsTimeAfterEnd = true;
                        _timer.Start(_settings.TimeWaitAfterEnd);
                        yield return End(player);
                        break;
                    case PvPState.Finish:
                        break;
                    case PvPState.Stop:
                        _running = false;
                        metStop = true;
                        break;
                }
                if (Gone(player) || !_running) break;
                yield return null;
            }
            // Mended: a client that meets Stop without having raced (it was still loading, or joined late), and one
            // whose connection went, still ends its race; otherwise the race screen would never move on. A race its
            // owner stopped has nobody left to tell.
            if (_stopRequested) yield break;
            if (_lost || (metStop && !_raced)) EndWithoutRace(player);
        }

        /// <summary>Until enough characters are present (the first check at once): the master's bots, the labels.</summary>
        private IEnumerator Gathering(CharacterView player)
        {
            while (_pvpRoomData.AllPlayersCount < _settings.MinPlayersCount)
            {
                UpdatePlayers();
                yield return null;
                if (Gone(player)) yield break;
            }
            RaiseStageEvent(s_gathered);
            SetStatus(Localization.Localize("PVP_PREPARE_COUNTING"));
            _pvpSyncObject!.SetState(PvPState.WaitForStart);
        }

        private IEnumerator Countdown(CharacterView player)
        {
            var sync = _pvpSyncObject!;
            while (sync.State == PvPState.WaitForStart)
            {
                yield return null;
                if (Gone(player)) yield break;
                if (sync.RoomTime > _settings.TimeToCloseRoom) RelayExtension.RelayMasterAction(this, CloseRoom);
                UpdatePlayers();
                if (_timer.Complete)
                {
                    RaiseStageEvent(s_started);
                    _onBegin?.Invoke();
                    RelayExtension.RelayMasterAction(this, CloseRoom);
                    SetStatus(Localization.Localize("PVP_GAMEACTIVE_PLAY"));
                    sync.SetState(PvPState.Playing);
                    yield break;
                }
                if (_timer.TimeValue < _settings.TimeBeforeBattle)
                {
                    int n = PvpTimer.Round(_timer.TimeValue);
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
            foreach (var trap in _traps)
                if (trap) trap.Play();
            if (_pvpBlock) _pvpBlock!.Open();
            SetStatus("");
            while (true)
            {
                if (_timer.Complete) break;
                if (player.RelayView is { } view && _pvpSyncObject!.FinishedPlayers.Contains(view.ViewId))
                {
                    s_log.DebugFormat("IM FINISHED [{0}]", view.Owner?.NickName);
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
            while (!_timer.Complete)
            {
                yield return null;
                if (Gone(player)) yield break;
            }
            Unlisten();
            int place = LocalPlace(player);
            s_log.DebugFormat("Local player Winner Index : {0}", place);
            Complete(place);
            _timer.Destroy();
            _pvpSyncObject!.SetState(PvPState.Stop);
            _running = false;
            if (_pvpBlock) _pvpBlock!.StopAllRoutines();
        }

        /// <summary>The end routine's place and completion, at once.</summary>
        private void EndWithoutRace(CharacterView player)
        {
            if (_completed) return;
            Unlisten();
            int place = LocalPlace(player);
            s_log.DebugFormat("Local player Winner Index : {0}", place);
            Complete(place);
            _timer.Destroy();
            _running = false;
        }
    }
}
