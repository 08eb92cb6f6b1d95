using System;
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Tweens;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>The rows of a league ladder, top first.</summary>
    public interface ILeagueProgressViewModel
    {
        IHasKey[] items { get; }
    }

    /// <summary>A ladder's rows, recomputed from the items function when what it read changes.</summary>
    public class LeagueProgressViewModel : ILeagueProgressViewModel
    {
        private readonly IAtom<IHasKey[]> m_items;

        public LeagueProgressViewModel(AtomPull<IHasKey[]> items)
        {
            m_items = Atom.Func(items ?? throw new ArgumentNullException(nameof(items)));
        }

        public IHasKey[] items => m_items.value;
    }

    /// <summary>
    /// A league ladder: the rows stacked from the top, the player's own measured at <see cref="localEntryExtraScale"/>.
    /// The first render places every row at once; each later one glides every row to its new place over
    /// <see cref="repositionDuration"/> (sine ease-out) while the player's row pulses to the extra scale and back (up in
    /// a quarter, a hold of half, down in a quarter) and is drawn above the others. Every render first finishes the
    /// pulse and cancels the moves, and lays the rows out anew, so nothing of an earlier render's layout survives.
    /// </summary>
    public class LeagueProgressView : UIAnimatedView<ILeagueProgressViewModel>
    {
        [Serialize] private float localEntryExtraScale = 1.08f;
        [Serialize] private LayoutRect? content = null;
        [Serialize] private float repositionDuration = 0.8f;
        private PooledKeyedViewMapper? m_viewMapper;
        private Dictionary<IHasKey, Rect>? m_layout;
        private readonly List<(TweenBase Tween, SceneObject Row)> m_moveTweens = new();
        private TweenBase m_localEntryTween = Tween.idle();
        private bool m_firstRender;

        // The render in progress, read by the placing callback (made once).
        private readonly Action<IView<IHasKey>, IHasKey> m_placeItem;
        private IView<IHasKey>? m_localView;

        public LeagueProgressView()
        {
            m_placeItem = PlaceItem;
        }

        /// <summary>Whether the pulse or any move runs.</summary>
        public bool IsAnimating
        {
            get
            {
                if (m_localEntryTween.isRunning) return true;
                foreach (var move in m_moveTweens)
                    if (move.Tween.isRunning) return true;
                return false;
            }
        }

        internal PooledKeyedViewMapper? viewMapper => m_viewMapper;

        protected override void DidModelSet()
        {
            base.DidModelSet();
            DropLayout();
            m_layout = ViewPools.GetModelToRect();
            m_firstRender = true;
            m_viewMapper ??= new PooledKeyedViewMapper(item => ViewLoader.Load(item), content, false);
        }

        protected override void WillModelReset()
        {
            base.WillModelReset();
            StopAnimations();
            DropLayout();
        }

        protected override void Render()
        {
            base.Render();
            StopAnimations();
            var items = model!.items;
            var layout = m_layout ??= ViewPools.GetModelToRect();
            layout.Clear();
            float width = layoutRect.Rect.Width;
            float y = 0;
            foreach (var item in items)
            {
                var size = ItemTemplates.Get(item, null).CalcSize(item);
                if (IsLocal(item)) size *= localEntryExtraScale;
                layout[item] = new Rect(0, y, size.X, size.Y);
                y += size.Y;
            }
            m_localView = null;
            if (m_firstRender)
            {
                using (ViewContext.FirstRenderScope()) m_viewMapper!.Render(items, m_placeItem);
            }
            else
            {
                m_viewMapper!.Render(items, m_placeItem);
            }
            content!.SetSize(new Vector2(width, y));
            m_firstRender = false;
            foreach (var move in m_moveTweens) Ostrel.Tweens.SceneObjectExtensions.StartTween(move.Row, move.Tween);
            m_localView?.layoutRect.SetAsLastSibling();
        }

        /// <summary>
        /// The pulse's height (0 to 1) at progress <paramref name="p"/> of the move: up in the first quarter (circular
        /// ease-out), held for half, back in the last quarter (circular ease-in), and 0 at the end, so finishing the pulse
        /// leaves the row at its own scale. One tween of the move's length: three in a sequence would each start a step
        /// after the one before, and the pulse would outlast the moves.
        /// </summary>
        internal static float Pulse(float p)
        {
            if (p <= 0 || p >= 1) return 0;
            if (p < 0.25f) return Easings.CircEaseOut(p, 0, 1, 0.25f);
            if (p < 0.75f) return 1;
            return 1 - Easings.CircEaseIn(p - 0.75f, 0, 1, 0.25f);
        }

        private static bool IsLocal(IHasKey item) => item is ILeaderboardEntryModel { local: true };

        private void PlaceItem(IView<IHasKey> view, IHasKey item)
        {
            var rect = view.layoutRect;
            var min = rect.AnchorMin;
            var max = rect.AnchorMax;
            if (min.X == 0 && max.X == 1) rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            else rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            var place = m_layout![item];
            var target = new Vector2(0, -(place.Y + place.Height * (1 - rect.Pivot.Y)));
            bool local = IsLocal(item);
            if (local) m_localView = view;
            if (m_firstRender)
            {
                rect.AnchoredPosition = target;
                return;
            }
            m_moveTweens.Add((Tween.moveRectTo(rect, target, repositionDuration, Easings.SineEaseOut), view.sceneObject));
            if (!local) return;
            var scale = rect.LocalScale;
            var peak = Vector3.One * localEntryExtraScale;
            m_localEntryTween = Tween.fromTo(0f, 1f, repositionDuration, Easings.Linear, p => rect.LocalScale = Vector3.Lerp(scale, peak, Pulse(p)));
            Ostrel.Tweens.SceneObjectExtensions.StartTween(view.sceneObject, m_localEntryTween);
        }

        /// <summary>The pulse finished at its end (the row at its own scale), every move cancelled where it stands.</summary>
        private void StopAnimations()
        {
            m_localEntryTween.Complete();
            m_localEntryTween = Tween.idle();
            foreach (var move in m_moveTweens) move.Tween.Cancel();
            m_moveTweens.Clear();
        }

        private void DropLayout()
        {
            if (m_layout is null) return;
            ViewPools.Recycle(m_layout);
            m_layout = null;
        }
    }

    /// <summary>A division change: the division left and the one reached.</summary>
    public interface ILeagueUpgradeViewModel
    {
        int prevDivIndex { get; }

        int nextDivIndex { get; }
    }

    public class LeagueUpgradeViewModel : ILeagueUpgradeViewModel
    {
        public LeagueUpgradeViewModel(int prevDivIndex, int nextDivIndex)
        {
            this.prevDivIndex = prevDivIndex;
            this.nextDivIndex = nextDivIndex;
        }

        public int prevDivIndex { get; }

        public int nextDivIndex { get; }
    }

    /// <summary>The icon of the division left beside the one reached, from the six division sprites.</summary>
    public class LeagueUpgradeView : UIAnimatedView<ILeagueUpgradeViewModel>
    {
        [Serialize] private Image? m_prevIcon = null;
        [Serialize] private Image? m_nextIcon = null;
        [Serialize] private Sprite?[] m_divisionSprites = Array.Empty<Sprite?>();

        public bool IsAnimating => false;

        protected override void Render()
        {
            base.Render();
            var upgrade = model!;
            m_prevIcon!.Sprite = DivisionSprites.At(m_divisionSprites, upgrade.prevDivIndex);
            m_nextIcon!.Sprite = DivisionSprites.At(m_divisionSprites, upgrade.nextDivIndex);
        }
    }
}
