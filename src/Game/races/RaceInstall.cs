using Ostrel.Gameplay;

namespace Ostrel.Races
{
    /// <summary>Gives the levels the races' room and finish record, which gameplay reaches without naming the races.</summary>
    internal static class RaceInstall
    {
        internal static void Install()
        {
            LevelRoom.room = () => PvpManager.instance;
            LevelRoom.finish = () => PvPSyncObject.Instance;
        }
    }
}
