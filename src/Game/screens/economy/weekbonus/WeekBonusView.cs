using System;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The week bonus screen: the day cards under <see cref="m_itemViewParent"/> (a template per kind), laid out in
    /// rows; the grab root with its button while the award is ready, the locked root with the time left while not.
    /// </summary>
    public class WeekBonusView : UIAnimatedView<IWeekBonusViewModel>
    {
        [Serialize] private LayoutRect? m_itemViewParent = null;
        [Serialize] private WeekBonusCurrencyItemView? m_currencyViewTemplate = null;
        [Serialize] private WeekBonusKnifeItemView? m_knifeViewTemplate = null;
        [Serialize] private WeekBonusCharacterItemView? m_characterViewTemplate = null;
        [Serialize] private SceneObject? m_grabRoot = null;
        [Serialize] private SceneObject? m_lockedRoot = null;
        [Serialize] private Button? m_grabButton = null;
        [Serialize] private TextLabel? m_timeLeft = null;
        private PooledKeyedViewMapper? m_itemViews;
        private int[] m_widths = Array.Empty<int>();
        private WeekBonusRows m_rows;
        private Action<IView<IHasKey>, IHasKey>? m_place;

        public Button grabButton => m_grabButton!;

        /// <summary>The day cards of the last render, day 1 first.</summary>
        public PooledKeyedViewMapper itemViews => m_itemViews!;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_grabButton!.Click(() => hasModel ? model!.onGrab : null);
        }

        protected override void DidModelSet()
        {
            base.DidModelSet();
            m_itemViews ??= new PooledKeyedViewMapper(TemplateOf, m_itemViewParent, false);
        }

        private IView<IHasKey> TemplateOf(IHasKey model) => model switch
        {
            IWeekBonusCurrencyItemViewModel => m_currencyViewTemplate!,
            IWeekBonusKnifeItemViewModel => m_knifeViewTemplate!,
            IWeekBonusCharacterItemViewModel => m_characterViewTemplate!,
            _ => throw new ArgumentException("No week bonus card for " + model),
        };

        protected override void Render()
        {
            base.Render();
            var current = model!;
            bool canGrab = current.canGrab.value;
            m_grabRoot!.SetActive(canGrab);
            m_grabButton!.Interactable = canGrab;
            m_lockedRoot!.SetActive(!canGrab);
            m_timeLeft!.Text = current.timeLeft.value;

            var items = current.items.value;
            if (m_widths.Length != items.Length) m_widths = new int[items.Length];
            for (int i = 0; i < items.Length; i++) m_widths[i] = (int)TemplateOf(items[i]).layoutRect.Rect.Width;
            m_rows = new WeekBonusRows(m_itemViewParent!.Rect.Width);
            m_itemViews!.Render(items, m_place ??= Place);
        }

        private void Place(IView<IHasKey> view, IHasKey _)
        {
            var rect = view.layoutRect;
            var size = rect.Rect;
            var corner = m_rows.Next(size.Width, size.Height, m_widths);
            int w = (int)size.Width;
            rect.AnchoredPosition = new Vector2(corner.X + rect.Pivot.X * w, corner.Y - size.Height * (1 - rect.Pivot.Y));
        }
    }

    /// <summary>A day card: its label and the taken, tomorrow and today marks (each optional; a later day shows none).</summary>
    public abstract class WeekBonusItemView<TModel> : KeyedUIView<TModel>
        where TModel : IWeekBonusItemViewModel
    {
        [Serialize] private TextLabel? m_dayText = null;
        [Serialize] private SceneObject? m_unlocked = null;
        [Serialize] private SceneObject? m_tomorrow = null;
        [Serialize] private SceneObject? m_today = null;

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_dayText!.Text = current.day.value;
            var state = current.state.value;
            m_unlocked?.SetActive(state < WeekBonusItemState.Today);
            m_tomorrow?.SetActive(state == WeekBonusItemState.Tomorrow);
            m_today?.SetActive(state == WeekBonusItemState.Today);
        }
    }

    /// <summary>A gold or ticket day: the amount and the root of the day's currency, the others hidden.</summary>
    public class WeekBonusCurrencyItemView : WeekBonusItemView<IWeekBonusCurrencyItemViewModel>
    {
        /// <summary>The picture root of one currency type ("gold", "ticket").</summary>
        [Serializable]
        public sealed class CurrencyRoot
        {
            public string type = "";
            public SceneObject? rootObject;
        }

        [Serialize] private TextLabel? m_amount = null;
        [Serialize] private CurrencyRoot[] m_roots = Array.Empty<CurrencyRoot>();

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_amount!.Text = current.amount.value;
            var type = current.type.value;
            foreach (var root in m_roots) root.rootObject?.SetActive(string.Equals(root.type, type, StringComparison.Ordinal));
        }
    }

    /// <summary>A knife or box day: the item's picture.</summary>
    public class WeekBonusKnifeItemView : WeekBonusItemView<IWeekBonusKnifeItemViewModel>
    {
        [Serialize] private Image? m_icon = null;

        protected override void Render()
        {
            base.Render();
            m_icon!.Sprite = model!.icon.value;
        }
    }

    /// <summary>A character day: the character's picture.</summary>
    public class WeekBonusCharacterItemView : WeekBonusItemView<IWeekBonusCharacterItemViewModel>
    {
        [Serialize] private Image? m_icon = null;

        protected override void Render()
        {
            base.Render();
            m_icon!.Sprite = model!.icon.value;
        }
    }
}
