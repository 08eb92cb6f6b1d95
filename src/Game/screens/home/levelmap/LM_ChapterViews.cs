using System;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>A chapter's number line and name.</summary>
    public class LM_ChapterHeaderView : UIView<ILMChapterHeader>
    {
        [Serialize] private TextLabel? m_numText = null;
        [Serialize] private TextLabel? m_nameText = null;

        protected override void Render()
        {
            base.Render();
            m_numText!.Text = model!.num.value;
            m_nameText!.Text = model.name.value;
        }
    }

    /// <summary>One condition of a locked chapter: a toggle that is on once it is met, and its text where the line has one.</summary>
    public class LM_ChapterLockView : UIView<ILMChapterLock>
    {
        [Serialize] private Toggle? m_unlockedToggle = null;
        [Serialize] private TextLabel? m_descriptionText = null;

        protected override void Render()
        {
            base.Render();
            m_unlockedToggle!.SetIsOnWithoutNotify(model!.unlocked.value);
            if (m_descriptionText) m_descriptionText!.Text = model.description.value;
        }
    }

    /// <summary>A chapter the player does not own: its header, its two conditions and the unlock button.</summary>
    public class LM_LockedChapterView : KeyedUIView<ILMLockedChapter>
    {
        [Serialize] private LM_ChapterHeaderView? m_headerView = null;
        [Serialize] private LM_ChapterLockView? m_completeAllLevels = null;
        [Serialize] private LM_ChapterLockView? m_collectStars = null;
        [Serialize] private Button? m_unlockButton = null;

        public Button unlockButton => m_unlockButton!;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_unlockButton!.Click(() => hasModel ? model!.OnUnlockClick : null);
        }

        protected override void Render()
        {
            base.Render();
            var chapter = model!;
            m_unlockButton!.Interactable = chapter.canUnlock.value;
            m_headerView!.model = chapter.header;
            m_completeAllLevels!.model = chapter.completeLevels;
            m_collectStars!.model = chapter.collectStars;
        }
    }

    /// <summary>
    /// A chapter shown with its levels: the header, the grid of level cells (the view is as tall as the grid, whose
    /// top margin holds the header), and the chapter's tip icon.
    /// </summary>
    public class LM_RevealedChapterView : KeyedUIView<ILMRevealedChapter>
    {
        [Serialize] private LM_ChapterHeaderView? m_headerView = null;
        [Serialize] private LM_GridView? m_levelsGridView = null;
        [Serialize] private Image? icon_tip = null;
        [Serialize] private Sprite?[] iconForTips = Array.Empty<Sprite?>();

        public override Vector2 CalcSize(ILMRevealedChapter model) => m_levelsGridView!.CalcSize(model.levels);

        protected override void Render()
        {
            base.Render();
            var chapter = model!;
            m_headerView!.model = chapter.header;
            m_levelsGridView!.model = chapter.levels;
            var rect = layoutRect;
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, m_levelsGridView.CalcSize(chapter.levels).Y);
            ShowTip(chapter.header.num.value);
        }

        /// <summary>
        /// The tip of the chapter whose number ends the number text: entry d - 1 for a last digit d. A text that does not
        /// end in a digit, or a digit without an entry (the 0 of chapter 10), hides the icon.
        /// </summary>
        private void ShowTip(string num)
        {
            var tips = iconForTips ?? Array.Empty<Sprite?>();
            int index = num.Length > 0 && char.IsAsciiDigit(num[^1]) ? num[^1] - '1' : -1;
            bool shown = index >= 0 && index < tips.Length;
            icon_tip!.SceneObject.SetActive(shown);
            if (shown) icon_tip.Sprite = tips[index];
        }
    }

    /// <summary>The cell that ends the list; its template holds its content.</summary>
    public class LM_ComingSoonChapterView : KeyedUIView<ILMComingSoonChapter>
    {
    }

    /// <summary>A promotion cell; its template holds its content.</summary>
    public class LM_PromoView : KeyedUIView<LMPromo>
    {
    }
}
