using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Shell;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Home
{
    public sealed partial class MissionMapScene
    {
        /// <summary>
        /// The map: its items pulled again whenever the account's chapters, the tutorial chapter's completion or the
        /// race step change; only the scrollable count of leading items makes the list's length.
        /// </summary>
        public ILevelMap CreateLevelsMapModel()
            => new LevelMap(new CollectionViewModelWithScrollCount(PullItems, Atom.Func(ScrollableCount), LM_ChapterResolver.Instance));

        /// <summary>Every chapter in order, "coming soon", and the race promotion after the first item.</summary>
        private IHasKey[] PullItems()
        {
            var chapters = m_levelsRepo.GetChapters();
            var items = new IHasKey[chapters.Length + 1];
            for (int i = 0; i < chapters.Length; i++) items[i] = CreateChapter(i + 1, chapters[i]);
            items[^1] = new LMComingSoonChapter(ComingSoonKey);
            return InsertPvpPromo(items);
        }

        /// <summary>
        /// All chapters in the visible mode; else the owned ones and the next (at most all); one more with the
        /// promotion. "Coming soon" never counts, so in the hidden modes the chapters after the next lie past the end.
        /// </summary>
        private int ScrollableCount()
        {
            int chapters = m_levelsRepo.GetChapters().Length;
            int count = mode.IsVisible() ? chapters : Math.Min(m_account.chapters.value.Length + 1, chapters);
            return IsPvpPromoVisible() ? count + 1 : count;
        }

        /// <summary>With the setting on, while the tutorial chapter or the first race is still ahead.</summary>
        public bool IsPvpPromoVisible()
            => _appSettings.missionMapPvpPromo && (!m_tutorialChapterLogic.isCompleted || !m_tutorial.Get(Defines.Tutorial.PlayPvp).completed);

        /// <summary>The locked promotion while the tutorial chapter is unfinished, then the open one until the first race.</summary>
        public IHasKey[] InsertPvpPromo(IHasKey[] items)
        {
            ArgumentNullException.ThrowIfNull(items);
            if (!_appSettings.missionMapPvpPromo) return items;
            LMPvpPromo promo;
            if (m_tutorialChapterLogic.isCompleted)
            {
                if (m_tutorial.Get(Defines.Tutorial.PlayPvp).completed) return items;
                promo = new LMPvpPromo("PvpPromoUnlocked", true);
            }
            else
            {
                promo = new LMPvpPromo("PvpPromoLocked", false);
            }
            if (items.Length == 0) return new IHasKey[] { promo };
            var result = new IHasKey[items.Length + 1];
            result[0] = items[0];
            result[1] = promo;
            Array.Copy(items, 1, result, 2, items.Length - 1);
            return result;
        }

        /// <summary>Revealed when owned or in the visible mode, else locked.</summary>
        public IHasKey CreateChapter(int num, ChapterDef chapterDef)
            => m_account.HasChapter(chapterDef.key) || mode.IsVisible()
                ? CreateRevealedChapterViewModel(num, chapterDef)
                : CreateLockedChapterViewModel(num, chapterDef);

        /// <summary>The chapter's levels, numbered over the whole map; whether the player owns it is read once, here.</summary>
        public LMRevealedChapter CreateRevealedChapterViewModel(int num, ChapterDef chapterDef)
        {
            ArgumentNullException.ThrowIfNull(chapterDef);
            var chapters = m_levelsRepo.GetChapters();
            int levelsStartIndex = 0;
            for (int i = 0; i < num - 1 && i < chapters.Length; i++) levelsStartIndex += chapters[i].levels.Length;
            var levels = new CollectionViewModel(() =>
            {
                var defs = chapterDef.levels;
                var cells = new IHasKey[defs.Length];
                for (int j = 0; j < defs.Length; j++) cells[j] = CreateLevel(j + levelsStartIndex + 1, defs[j]);
                return cells;
            }, LM_LevelResolver.Instance);
            return new LMRevealedChapter(chapterDef.key + " revealed", CreateChapterHeader(num, chapterDef), levels,
                m_account.HasChapter(chapterDef.key));
        }

        /// <summary>
        /// A chapter not owned: its levels condition (every level of every earlier chapter open and finished), its
        /// stars condition (the stars of every earlier chapter against the previous chapter's threshold, equal enough),
        /// and the button, enabled for a free unlock or any price. The first chapter has no earlier levels and a
        /// threshold of 0, so both hold and it unlocks for free.
        /// </summary>
        public LMLockedChapter CreateLockedChapterViewModel(int num, ChapterDef chapterDef)
        {
            ArgumentNullException.ThrowIfNull(chapterDef);
            var prev = m_levelsRepo.GetPrevChapter(chapterDef);
            var prevLevels = new List<LevelDef>();
            foreach (var chapter in m_levelsRepo.GetPrevChapters(chapterDef)) prevLevels.AddRange(chapter.levels);
            int total = prev?.starsToNext ?? 0;
            var levelsCompleted = Atom.Func(() =>
            {
                foreach (var level in prevLevels)
                    if (!m_account.HasLevel(level) || m_account.GetDataForLevel(level.key) is null) return false;
                return true;
            });
            var starsCollected = Atom.Func(() =>
            {
                int stars = 0;
                foreach (var level in prevLevels) stars += m_account.GetDataForLevel(level.key)?.Stars ?? 0;
                return stars;
            });
            var starsReached = Atom.Func(() => starsCollected.value >= total);
            var freeUnlock = Atom.Func(() => levelsCompleted.value && starsReached.value);
            var completeLevels = new LMChapterLock(levelsCompleted, Atom.Const(""));
            var collectStars = new LMChapterLock(starsReached,
                Atom.Func(() => L("LEVELSMAP_CHAPTER_LOCK_STARS", "current", starsCollected.value, "total", total)));
            var canUnlock = Atom.Func(() => freeUnlock.value || chapterDef.price.type != PriceType.None);
            return new LMLockedChapter(chapterDef.key + " locked", CreateChapterHeader(num, chapterDef), completeLevels, collectStars,
                canUnlock, () => OnUnlockClick(chapterDef, freeUnlock));
        }

        /// <summary>"LEVELSMAP_CHAPTER_NUM" of the chapter's number, and its localized name; both follow the language.</summary>
        public static LMChapterHeader CreateChapterHeader(int num, ChapterDef chapterDef)
        {
            ArgumentNullException.ThrowIfNull(chapterDef);
            return new LMChapterHeader(Atom.Func(() => L("LEVELSMAP_CHAPTER_NUM", "num", num)), Atom.Func(() => L(chapterDef.name)));
        }

        /// <summary>A level cell: open while the account holds it; its best time and stars once it has a result.</summary>
        public LMLevel CreateLevel(int num, LevelDef levelDef)
        {
            ArgumentNullException.ThrowIfNull(levelDef);
            var unlocked = Atom.Func(() => m_account.HasLevel(levelDef));
            var data = Atom.Func(() => unlocked.value ? m_account.GetDataForLevel(levelDef.key) : null);
            var time = Atom.Func(() => data.value is { } d ? StringifySeconds(d.Seconds) : "");
            var stars = Atom.Func(() => data.value?.Stars ?? 0);
            return new LMLevel(levelDef.key, Atom.Const(num.ToString(CultureInfo.InvariantCulture)), time, unlocked, stars, () =>
            {
                if (unlocked.value)
                {
                    m_analytics.FirstInteraction("levelmap_info");
                    LoadLevelInfo(num, levelDef);
                }
                else
                {
                    context.Toast(L("LEVELSMAP_CHAPTER_LOCKED"));
                }
            });
        }
    }
}
