/*
 * Declares a popup scene whose constructor always throws, whatever its arguments, so callers never
 * receive an instance.
 */
using Ostrel.Arch.Scene;
using Ostrel.Shell;

namespace Ostrel.Screens.Home
{
    /// <summary>The level information popup.</summary>
    [Placeholder]
    public sealed class LevelInfoScene : AppSceneBase
    {
        public LevelInfoScene(int levelNum, LevelDef levelDef)
        {
            throw StandIn.NotBuilt(nameof(LevelInfoScene));
        }
    }
}
