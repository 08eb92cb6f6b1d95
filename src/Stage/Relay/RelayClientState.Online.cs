namespace Stage
{
    internal sealed partial class RelayClientState
    {
        // [Placeholder] The online core comes with the relay server; until then an online connect fails as a refused one.
        private partial bool ConnectOnline(RelaySettings settings)
        {
            StageLog.Error("The relay client cannot connect online yet: only offline mode is built.");
            Enqueue(new Entry(EntryKind.Disconnected) { Number = (int)RelayDisconnectCause.ConnectFailed });
            return true;
        }

        private partial bool JoinRandomOnline(string lobby, int expectedMaxPlayers) => false;

        private partial bool JoinOrCreateOnline(string name, RelayRoomOptions options, string lobby) => false;

        private partial bool CreateOnline(RelayRoomOptions options, string lobby) => false;

        private partial void PollOnline()
        {
        }
    }
}
