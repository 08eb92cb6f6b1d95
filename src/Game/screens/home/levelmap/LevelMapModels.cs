using System;
using Ostrel.Arch.View;
using Ostrel.Async;

namespace Ostrel.Screens.Home
{
    /// <summary>The level map: its one list of chapter, promotion and "coming soon" cells.</summary>
    public interface ILevelMap
    {
        ICollectionViewModel chapters { get; }
    }

    public class LevelMap : ILevelMap
    {
        public LevelMap(ICollectionViewModel chapters)
        {
            this.chapters = chapters ?? throw new ArgumentNullException(nameof(chapters));
        }

        public ICollectionViewModel chapters { get; }
    }

    /// <summary>A chapter's number line and name.</summary>
    public interface ILMChapterHeader
    {
        IAtom<string> num { get; }

        IAtom<string> name { get; }
    }

    public class LMChapterHeader : ILMChapterHeader
    {
        public LMChapterHeader(IAtom<string> num, IAtom<string> name)
        {
            this.num = num ?? throw new ArgumentNullException(nameof(num));
            this.name = name ?? throw new ArgumentNullException(nameof(name));
        }

        public IAtom<string> num { get; }

        public IAtom<string> name { get; }
    }

    /// <summary>One condition of a locked chapter: whether it is met, and its line of text.</summary>
    public interface ILMChapterLock
    {
        IAtom<bool> unlocked { get; }

        IAtom<string> description { get; }
    }

    public class LMChapterLock : ILMChapterLock
    {
        public LMChapterLock(IAtom<bool> unlocked, IAtom<string> description)
        {
            this.unlocked = unlocked ?? throw new ArgumentNullException(nameof(unlocked));
            this.description = description ?? throw new ArgumentNullException(nameof(description));
        }

        public IAtom<bool> unlocked { get; }

        public IAtom<string> description { get; }
    }

    /// <summary>A chapter the player does not own: its two conditions and the unlock button.</summary>
    public interface ILMLockedChapter : IHasKey
    {
        ILMChapterHeader header { get; }

        ILMChapterLock completeLevels { get; }

        ILMChapterLock collectStars { get; }

        IAtom<bool> canUnlock { get; }

        void OnUnlockClick();
    }

    public class LMLockedChapter : ViewModel, ILMLockedChapter
    {
        private readonly Action? m_onUnlockClick;

        public LMLockedChapter(Key key, ILMChapterHeader header, ILMChapterLock completeLevels, ILMChapterLock collectStars,
            IAtom<bool> canUnlock, Action? onUnlockClick)
            : base(key)
        {
            this.header = header ?? throw new ArgumentNullException(nameof(header));
            this.completeLevels = completeLevels ?? throw new ArgumentNullException(nameof(completeLevels));
            this.collectStars = collectStars ?? throw new ArgumentNullException(nameof(collectStars));
            this.canUnlock = canUnlock ?? throw new ArgumentNullException(nameof(canUnlock));
            m_onUnlockClick = onUnlockClick;
        }

        public ILMChapterHeader header { get; }

        public ILMChapterLock completeLevels { get; }

        public ILMChapterLock collectStars { get; }

        public IAtom<bool> canUnlock { get; }

        public void OnUnlockClick() => m_onUnlockClick.TryInvoke();
    }

    /// <summary>A chapter shown with its levels.</summary>
    public interface ILMRevealedChapter : IHasKey
    {
        ILMChapterHeader header { get; }

        ICollectionViewModel levels { get; }
    }

    public class LMRevealedChapter : ViewModel, ILMRevealedChapter
    {
        public LMRevealedChapter(Key key, ILMChapterHeader header, ICollectionViewModel levels, bool unlocked)
            : base(key)
        {
            this.header = header ?? throw new ArgumentNullException(nameof(header));
            this.levels = levels ?? throw new ArgumentNullException(nameof(levels));
            this.unlocked = unlocked;
        }

        public ILMChapterHeader header { get; }

        public ICollectionViewModel levels { get; }

        /// <summary>Whether the player owns the chapter (in the visible mode a revealed chapter may not be owned).</summary>
        public bool unlocked { get; }
    }

    /// <summary>The cell that ends the list.</summary>
    public interface ILMComingSoonChapter : IHasKey
    {
    }

    public class LMComingSoonChapter : ViewModel, ILMComingSoonChapter
    {
        public LMComingSoonChapter(Key key)
            : base(key)
        {
        }
    }

    /// <summary>A level cell: its number, best time, stars, whether it is open, and its tap.</summary>
    public interface ILMLevel : IHasKey
    {
        IAtom<string> num { get; }

        IAtom<string> time { get; }

        IAtom<bool> unlocked { get; }

        IAtom<int> stars { get; }

        void OnClick();
    }

    public class LMLevel : ViewModel, ILMLevel
    {
        private readonly Action? m_onClick;

        public LMLevel(Key key, IAtom<string> num, IAtom<string> time, IAtom<bool> unlocked, IAtom<int> stars, Action? onClick)
            : base(key)
        {
            this.num = num ?? throw new ArgumentNullException(nameof(num));
            this.time = time ?? throw new ArgumentNullException(nameof(time));
            this.unlocked = unlocked ?? throw new ArgumentNullException(nameof(unlocked));
            this.stars = stars ?? throw new ArgumentNullException(nameof(stars));
            m_onClick = onClick;
        }

        public IAtom<string> num { get; }

        public IAtom<string> time { get; }

        public IAtom<bool> unlocked { get; }

        public IAtom<int> stars { get; }

        public void OnClick() => m_onClick.TryInvoke();
    }

    /// <summary>A promotion cell; its template holds its content.</summary>
    public class LMPromo : ViewModel
    {
        public LMPromo(Key key)
            : base(key)
        {
        }
    }

    /// <summary>The race promotion, open or still locked.</summary>
    public class LMPvpPromo : LMPromo
    {
        public LMPvpPromo(Key key, bool unlocked)
            : base(key)
        {
            this.unlocked = unlocked;
        }

        public bool unlocked { get; }
    }
}
