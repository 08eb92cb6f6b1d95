using System.Collections;
using Ostrel.Races;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// A relay connection load test: connects with the stored settings, then joins or creates this installation's room
    /// in the lobby "GameCcuTest" (8 players, open, visible). The room is named by the keyed hash the fallback room
    /// uses, since every client of the lobby sees the name.
    /// </summary>
    public class RelayLoadTest : Script
    {
        public const string Lobby = PvPLobbies.GameCcuTest;
        public const int MaxPlayers = 8;

        protected override void OnStart() => StartRoutine(Run());

        private IEnumerator Run()
        {
            RelayClient.ConnectUsingSettings();
            while (!RelayClient.IsConnectedAndReady) yield return null;
            StageLog.Log("CONNECTED to RELAY");
            RelayClient.JoinOrCreateRoom(PvpManager.DeviceRoomName(), new RelayRoomOptions(MaxPlayers) { IsOpen = true, IsVisible = true }, Lobby);
            while (!RelayClient.InRoom) yield return null;
            StageLog.Log("CONNECTED to ROOM");
        }
    }
}
