using Stage;

namespace Relay
{
    public sealed partial class RelayServer
    {
        private bool HandleTraffic(Peer peer, RelayOp op, RelayReader r) => false;

        /// <summary>What a join answer carries beyond the players.</summary>
        private void WriteJoinExtras(RelayWriter w, Peer peer, Room room)
        {
        }

        /// <summary>What a joiner receives after its join answer.</summary>
        private void SendJoinTraffic(Peer peer, Room room)
        {
        }

        private void LeftTraffic(Room room, int joinNumber)
        {
        }
    }
}
