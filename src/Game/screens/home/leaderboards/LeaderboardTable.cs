using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrel.Arch.View;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using static Ostrel.Localization.StaticImport;
using Key = Ostrel.Arch.View.Key;

namespace Ostrel.Screens.Home
{
    /// <summary>The leaderboard table: a tile per published board, and a top button without an action.</summary>
    public interface ILeaderboardTableModel : IHasKey
    {
        ILoadObject<ICollectionViewModel> items { get; }

        void OnNativeTopClick();
    }

    /// <summary>A tile: the board's name in upper case, its localized title, and the opening of the board.</summary>
    public interface ILeaderboardTableEntryModel : IHasKey
    {
        string name { get; }

        string title { get; }

        void OnOpen();
    }

    /// <summary>
    /// The published boards, one tile each in the published order; each view that takes it loads the names anew. The
    /// names come from the hosted database and become a path where a board loads: a name that is empty or holds more
    /// than letters, digits, '_' and '-' gets no tile (a warning names it).
    /// </summary>
    public class LeaderboardTableModel : ViewModel, ILeaderboardTableModel
    {
        private readonly ILeaderboardAPI m_leaderboardAPI;
        private ILoadObject<ICollectionViewModel>? m_itemsMem;

        public LeaderboardTableModel()
            : base(GlobalKey.Of<LeaderboardTableModel>())
        {
            m_leaderboardAPI = Locator.Resolve<ILeaderboardAPI>();
        }

        public ILoadObject<ICollectionViewModel> items
            => m_itemsMem ??= m_leaderboardAPI.leaderboards.Transform<ICollectionViewModel>(names => new CollectionViewModel(() => Tiles(names)));

        public void OnNativeTopClick()
        {
        }

        public override void DidViewAttached()
        {
            base.DidViewAttached();
            m_leaderboardAPI.LoadNames();
        }

        public LeaderboardTableEntryModel CreateEntry(string leaderboardName) => new(leaderboardName, leaderboardName);

        /// <summary>Whether a published name may reach a board's path: letters, digits, '_' and '-' only, at least one.</summary>
        public static bool IsListedName(string? name)
        {
            if (string.IsNullOrEmpty(name)) return false;
            foreach (char c in name)
                if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
            return true;
        }

        private IHasKey[] Tiles(ILoadObject<string[]> names)
        {
            var published = names.value ?? Array.Empty<string>();
            var tiles = new List<IHasKey>(published.Length);
            foreach (var name in published)
            {
                if (IsListedName(name)) tiles.Add(CreateEntry(name));
                else StageLog.Warning("Leaderboard name \"" + name + "\" is not listed: only letters, digits, '_' and '-' may name a board");
            }
            return tiles.ToArray();
        }
    }

    /// <summary>A board's tile; its key is the name as published.</summary>
    public class LeaderboardTableEntryModel : ViewModel, ILeaderboardTableEntryModel
    {
        private const string TitlePrefix = "LEADERBOARD_TITLE_";

        private readonly IAppRouter m_router;
        private readonly string m_name;

        public LeaderboardTableEntryModel(Key key, string name)
            : base(key)
        {
            m_name = name ?? throw new ArgumentNullException(nameof(name));
            m_router = Locator.Resolve<IAppRouter>();
        }

        public string name => m_name.ToUpper(CultureInfo.InvariantCulture);

        public string title => L(TitlePrefix + name);

        /// <summary>Opens the board under the name as published, not upper-cased.</summary>
        public void OnOpen() => m_router.OpenLeaderboard(m_name);
    }

    /// <summary>The table: the load-state panels of the names, the grid of tiles, the top button bound to its no-op.</summary>
    public class LeaderboardTableView : UIAnimatedKeyedView<ILeaderboardTableModel>
    {
        [Serialize] private Button? nativeTopButton = null;
        [Serialize] private LoadObjectViewHolder m_holder = new();
        [Serialize] private GridView? m_grid = null;

        public GridView grid => m_grid!;

        protected override void OnCreated()
        {
            base.OnCreated();
            nativeTopButton!.Click(() => model is { } table ? table.OnNativeTopClick : null);
        }

        protected override void Render()
        {
            base.Render();
            var items = model!.items;
            m_holder.Set(items);
            m_grid!.model = items.value;
        }
    }

    /// <summary>A tile: the title, the preview the sprite map names by the tile's upper-case name, the open button.</summary>
    public class LeaderboardTableEntryView : KeyedUIView<ILeaderboardTableEntryModel>
    {
        [Serialize] private TextLabel? m_titleText = null;
        [Serialize] private Image? m_previewImage = null;
        [Serialize] private Button? m_openButton = null;
        [Serialize] private SpriteMap m_previews = new();

        public Button openButton => m_openButton!;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_openButton!.Click(() => model is { } tile ? tile.OnOpen : null);
        }

        protected override void Render()
        {
            base.Render();
            var tile = model!;
            m_titleText!.Text = tile.title;
            m_previewImage!.Sprite = m_previews.GetSprite(tile.name);
        }
    }
}
