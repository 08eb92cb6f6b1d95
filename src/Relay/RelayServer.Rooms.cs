using Stage;

namespace Relay
{
    public sealed partial class RelayServer
    {
        private bool HandleRoom(Peer peer, RelayOp op, RelayReader r) => false;

        private void TickRooms(long now)
        {
        }

        private void LeaveRoom(Peer peer, bool dropped)
        {
        }
    }

    internal sealed partial class App
    {
        public int PlayersInRooms => 0;

        public int RoomCount => 0;
    }
}
