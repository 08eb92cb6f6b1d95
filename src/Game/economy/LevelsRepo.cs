using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The chapters and levels of "levels.json".</summary>
    [Placeholder]
    public class LevelsRepo
    {
        private readonly LevelsRepoDef m_def;

        public LevelsRepo(LevelsRepoDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        public ChapterDef[] GetChapters() => throw StandIn.NotBuilt("LevelsRepo.GetChapters");
    }
}
