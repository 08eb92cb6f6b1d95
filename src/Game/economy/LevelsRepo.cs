using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>
    /// The chapters and levels of "levels.json", with the navigation the level map and unlocking need. Chapters and
    /// levels are found by identity: a record that does not come from this repository is not in its lists.
    /// </summary>
    public class LevelsRepo
    {
        private readonly LevelsRepoDef m_def;

        public LevelsRepo(LevelsRepoDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        /// <summary>In map order.</summary>
        public ChapterDef[] GetChapters() => m_def.chapters;

        /// <summary>The chapters before <paramref name="chapter"/>, in order; empty for the first or an unknown chapter.</summary>
        public ChapterDef[] GetPrevChapters(ChapterDef chapter)
        {
            var index = IndexOf(chapter);
            return index <= 0 ? Array.Empty<ChapterDef>() : m_def.chapters[..index];
        }

        /// <summary>None for the first or an unknown chapter.</summary>
        public ChapterDef? GetPrevChapter(ChapterDef chapter)
        {
            var index = IndexOf(chapter);
            return index < 1 ? null : m_def.chapters[index - 1];
        }

        /// <summary>None for the last chapter; an unknown chapter gives the first one.</summary>
        public ChapterDef? GetNextChapter(ChapterDef chapter)
        {
            var chapters = m_def.chapters;
            var index = IndexOf(chapter);
            if (index < 0) return chapters.Length > 0 ? chapters[0] : null;
            return index < chapters.Length - 1 ? chapters[index + 1] : null;
        }

        /// <summary>The first chapter holding <paramref name="level"/>, or none.</summary>
        public ChapterDef? GetChapter(LevelDef level)
        {
            foreach (var chapter in m_def.chapters)
                if (IndexOf(chapter.levels, level) >= 0) return chapter;
            return null;
        }

        /// <summary>The level after <paramref name="level"/> in its chapter; none after a chapter's last level.</summary>
        public LevelDef? GetNextLevelInChapter(LevelDef level)
        {
            var chapter = GetChapter(level);
            if (chapter is null) return null;
            var index = IndexOf(chapter.levels, level);
            return index < chapter.levels.Length - 1 ? chapter.levels[index + 1] : null;
        }

        private int IndexOf(ChapterDef chapter) => IndexOf(m_def.chapters, chapter);

        private static int IndexOf<T>(T[] records, T record) where T : class
        {
            for (var i = 0; i < records.Length; i++)
                if (ReferenceEquals(records[i], record)) return i;
            return -1;
        }
    }
}
