namespace Stage
{
    public sealed partial class RelayConnection
    {
        private partial bool HandleTraffic(RelayOp op, RelayReader r) => false;

        private partial void RunTrafficCallback(IRelayCallbacks target, in Callback c)
        {
        }

        private partial void ReadJoinExtras(RelayReader r, RelayRoom room)
        {
        }

        private partial void ClearTraffic()
        {
        }

        private partial void PlayerLeftTraffic(int joinNumber)
        {
        }
    }
}
