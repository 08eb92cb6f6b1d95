/*
 * Answers, from one mode value, how chapters unlock and whether locked ones show. Each defined
 * mode is either manual or automatic; an undefined value such as 3 gets false from all three
 * methods.
 */
namespace Ostrel.Shell
{
    /// <summary>How the chapters of the level map unlock and whether locked ones show.</summary>
    public enum MissionMapUnlockMode
    {
        HidedWithManualUnlock = 0,
        HidedWithAutoUnlock = 1,
        VisibleWithAutoUnlock = 2,
    }

    public static class MissionMapUnlockModeExtension
    {
        public static bool IsManualUnlock(this MissionMapUnlockMode mode) => mode == MissionMapUnlockMode.HidedWithManualUnlock;

        public static bool IsAutoUnlock(this MissionMapUnlockMode mode)
            => mode is MissionMapUnlockMode.HidedWithAutoUnlock or MissionMapUnlockMode.VisibleWithAutoUnlock;

        public static bool IsVisible(this MissionMapUnlockMode mode) => mode == MissionMapUnlockMode.VisibleWithAutoUnlock;
    }
}
