using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The progress through the tutorial chapter (the first chapter).</summary>
    [Placeholder]
    public class TutorialChapterLogic
    {
        private readonly LevelsRepo m_levelsRepo;
        private readonly IAccount m_account;

        public TutorialChapterLogic(LevelsRepo levelsRepo, IAccount account)
        {
            m_levelsRepo = levelsRepo ?? throw new ArgumentNullException(nameof(levelsRepo));
            m_account = account ?? throw new ArgumentNullException(nameof(account));
        }
    }
}
