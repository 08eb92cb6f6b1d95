using System;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The room a level plays in, as the level controller sees it: a relay room, offline for a single player. The race
    /// manager is one; the level reaches it through <see cref="LevelRoom.room"/>.
    /// </summary>
    public interface ILevelRoom
    {
        /// <summary>Connected and ready for room operations.</summary>
        bool IsConnectedAndReady { get; }

        /// <summary>Connected (or connecting) offline: a single player's room, no server.</summary>
        bool offlineMode { get; }

        bool InRoom { get; }

        /// <summary>Connects in the mode asked for; true at once when already connected in that mode.</summary>
        bool Connect(bool offline);

        /// <summary>Joins a random room of the lobby <paramref name="gameType"/>, or makes one; whether it joined.</summary>
        bool JoinOrCreateRandomRoom(string gameType);

        /// <summary>Runs the room's incoming messages again, once the level is ready for them.</summary>
        void Ready();

        void LeaveRoomAndDisconnect();
    }

    /// <summary>The race's record of the characters that crossed the finish line, as the finish line sees it.</summary>
    public interface IRaceFinish
    {
        /// <summary>Whether the character of networked view <paramref name="viewId"/> is known to have finished.</summary>
        bool HasFinished(int viewId);

        /// <summary>Tells every client that the character of networked view <paramref name="viewId"/> finished.</summary>
        void FinishLevel(int viewId);
    }

    /// <summary>
    /// The slots through which a level reaches its room and the race's finish record, without naming the races. The
    /// races fill them when the game's assembly loads, before any level runs.
    /// </summary>
    public static class LevelRoom
    {
        /// <summary>The level's room (made on first use by whoever fills the slot).</summary>
        public static Func<ILevelRoom>? room;

        /// <summary>The current race's finish record, or null outside a race.</summary>
        public static Func<IRaceFinish?>? finish;

        internal static ILevelRoom Room
            => (room ?? throw new InvalidOperationException("No level room is installed: the races fill LevelRoom.room when the game's assembly loads.")).Invoke();

        internal static IRaceFinish? Finish => finish?.Invoke();
    }
}
