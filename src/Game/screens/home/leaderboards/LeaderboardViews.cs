using System;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// A ranked list: the loading, value and error panels by the state bits of its rows (a reload shows the rows and the
    /// loading panel together), and the virtualised list of the rows while they have a value.
    /// </summary>
    public class LeaderboardView : UIAnimatedKeyedView<ILeaderboardModel>
    {
        [Serialize] private LoadObjectViewHolder m_holder = new();
        [Serialize] private ScrollListView? m_list = null;

        public ScrollListView list => m_list!;

        protected override void Render()
        {
            base.Render();
            var entries = model!.entries;
            m_holder.Set(entries);
            m_list!.model = entries.value;
        }
    }

    /// <summary>
    /// A row: the rank and name, the score, and the arrow of the sprite map's entry named after the move ("none", "up",
    /// "down"), hidden where the map has none. Names come from the hosted database, so both texts show markup as typed.
    /// </summary>
    public class LeaderboadEntryView : KeyedUIView<ILeaderboardEntryModel>
    {
        [Serialize] private TextLabel? m_nameText = null;
        [Serialize] private TextLabel? m_scoreText = null;
        [Serialize] private SpriteMap m_sprites = new();
        [Serialize] private Image? m_arrow = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_nameText!.RichText = false;
            m_scoreText!.RichText = false;
        }

        protected override void Render()
        {
            base.Render();
            var entry = model!;
            m_nameText!.Text = entry.name;
            m_scoreText!.Text = entry.score;
            if (!m_arrow) return;
            var sprite = m_sprites.GetSprite(entry.offsetDirection.ToString());
            m_arrow!.Sprite = sprite;
            m_arrow.SceneObject.SetActive(sprite is not null);
        }
    }

    /// <summary>A header row: the next division's number and icon, each only where the template has it.</summary>
    public class LeaderboardDivHeaderView : KeyedUIView<ILeaderboardDivHeaderModel>
    {
        [Serialize] private TextLabel? m_divisionNumber = null;
        [Serialize] private Image? m_divisionIcon = null;
        [Serialize] private Sprite?[] m_divisionSprites = Array.Empty<Sprite?>();

        protected override void Render()
        {
            base.Render();
            int division = model!.nextDivision;
            if (m_divisionNumber) m_divisionNumber!.Text = division.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (m_divisionIcon) m_divisionIcon!.Sprite = DivisionSprites.At(m_divisionSprites, division);
        }
    }

    /// <summary>One division of the panel: its button.</summary>
    public sealed class DivData
    {
        public Button? button;
    }

    /// <summary>The six divisions, the league's own the one whose button cannot be pressed.</summary>
    public class LeaderboardDivPanelView : KeyedUIView<ILeaderboardDivPanelView>
    {
        [Serialize] private DivData[] m_divisions = Array.Empty<DivData>();

        protected override void Render()
        {
            base.Render();
            int current = model!.currentDivision;
            for (int i = 0; i < m_divisions.Length; i++)
                if (m_divisions[i].button is { } button && button) button.Interactable = i != current;
        }
    }

    /// <summary>The division sprites of the templates, one per division in index order.</summary>
    internal static class DivisionSprites
    {
        /// <summary>The sprite at <paramref name="index"/>, none outside the array.</summary>
        public static Sprite? At(Sprite?[] sprites, int index) => index >= 0 && index < sprites.Length ? sprites[index] : null;
    }
}
