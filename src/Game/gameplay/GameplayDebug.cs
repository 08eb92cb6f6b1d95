using Stage;
namespace Ostrel.Gameplay
{
    /// <summary>The development view of a level: while on, the gameplay components draw their debug shapes.</summary>
    public static class GameplayDebug
    {
        public static bool DrawShapes { get; set; }

        static GameplayDebug() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => DrawShapes = false;
    }
}
