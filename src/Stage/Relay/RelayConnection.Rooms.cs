namespace Stage
{
    public sealed partial class RelayConnection
    {
        private partial bool HandleRoom(RelayOp op, RelayReader r) => false;

        private partial void ClearRoomState()
        {
        }
    }
}
