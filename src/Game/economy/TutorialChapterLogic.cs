using System;
using System.IO;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The progress through the first chapter, which serves as the tutorial chapter.</summary>
    public class TutorialChapterLogic
    {
        private readonly LevelsRepo m_levelsRepo;
        private readonly IAccount m_account;
        private readonly ChapterDef m_tutorialChapter;
        private readonly IAtom<int> m_totalLevels;
        private readonly IAtom<int> m_completedLevels;
        private readonly IAtom<bool> m_isCompleted;

        public TutorialChapterLogic(LevelsRepo levelsRepo, IAccount account)
        {
            m_levelsRepo = levelsRepo ?? throw new ArgumentNullException(nameof(levelsRepo));
            m_account = account ?? throw new ArgumentNullException(nameof(account));
            var chapters = levelsRepo.GetChapters();
            // Refused here rather than as an index error in some later render.
            if (chapters.Length == 0) throw new InvalidDataException(Defines.Config.Levels + " holds no chapter");
            m_tutorialChapter = chapters[0];
            m_totalLevels = Atom.Func(() => m_tutorialChapter.levels.Length);
            m_completedLevels = Atom.Func(CountCompleted);
            // An atom of its own, so a watcher hears only when the answer changes.
            m_isCompleted = Atom.Func(() => m_totalLevels.value == m_completedLevels.value);
        }

        public ChapterDef tutorialChapter => m_tutorialChapter;

        /// <summary>Reactive.</summary>
        public int totalLevels => m_totalLevels.value;

        /// <summary>The first chapter's levels with a stored result; reactive.</summary>
        public int completedLevels => m_completedLevels.value;

        /// <summary>Every level of the first chapter has a stored result; reactive.</summary>
        public bool isCompleted => m_isCompleted.value;

        private int CountCompleted()
        {
            var count = 0;
            foreach (var level in m_tutorialChapter.levels)
                if (m_account.GetDataForLevel(level.key) is not null) count++;
            return count;
        }
    }
}
