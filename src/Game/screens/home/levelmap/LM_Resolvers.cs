using Ostrel.Arch.View;
using Ostrel.Shell;

namespace Ostrel.Screens.Home
{
    /// <summary>The template of each cell of the map's list, by the cell's kind; none for anything else.</summary>
    public sealed class LM_ChapterResolver : IViewResolver
    {
        public static readonly LM_ChapterResolver Instance = new();

        private LM_ChapterResolver()
        {
        }

        public string? Resolve(IHasKey viewModel) => viewModel switch
        {
            ILMLockedChapter => Defines.UI.LevelsMap_LockedChapter,
            ILMRevealedChapter => Defines.UI.LevelsMap_RevealedChapter,
            ILMComingSoonChapter => Defines.UI.LevelsMap_ComingSoonChapter,
            LMPvpPromo { unlocked: true } => Defines.UI.LevelsMap_PvpPromo,
            LMPvpPromo => Defines.UI.LevelsMap_PvpPromoLocked,
            _ => null,
        };
    }

    /// <summary>The template of every level cell.</summary>
    public sealed class LM_LevelResolver : IViewResolver
    {
        public static readonly LM_LevelResolver Instance = new();

        private LM_LevelResolver()
        {
        }

        public string? Resolve(IHasKey viewModel) => Defines.UI.LevelsMap_Level;
    }
}
