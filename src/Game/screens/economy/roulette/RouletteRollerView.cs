using System;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Pools;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The roulette's reel: six pooled cells in a moving container that scrolls down for the spin's main roll, settles
    /// back onto the reward's cell, pauses with the lights on and reports the end. Each time the container has moved a
    /// cell, the bottom cell goes to the top with the next filler (the reward on the spin's thirtieth count), so the
    /// cells are never more than six and none is made during a spin. Everything runs on the unscaled clock.
    /// </summary>
    public partial class RouletteRollerView : UIView<IRouletteRollerModel>
    {
        [Serialize] private LayoutRect? m_itemsContainer = null;
        [Serialize] private RouletteRollerItemView? m_itemTemplate = null;
        [Serialize] private LayoutRect? m_rollerCenter = null;
        [Serialize] private int m_itemsPerPage = 6;
        [Serialize] private int m_rollScrolledItemCount = 30;
        [Serialize] private float m_rollDuration = 5f;
        [Serialize] private AnimationCurve? m_rollCurve = null;
        [Serialize] private float m_rollBackDuration = 0.2f;
        [Serialize] private AnimationCurve? m_rollBackCurve = null;
        [Serialize] private float m_rollStopOffsetMin = 0f;
        [Serialize] private float m_rollStopOffsetMax = 0f;
        [Serialize] private float m_rollAfterStopDelay = 0.5f;
        [Serialize] private SceneObject? m_lights = null;
        [Serialize] private WiredEvent m_onItemAdded = new();
        [Serialize] private WiredEvent<bool> m_onSpin = new();
        [Serialize] private WiredEvent m_onReward = new();

        private RouletteRollerItemView?[] m_itemViews = Array.Empty<RouletteRollerItemView?>();
        private float m_itemHeight;
        private int m_itemsCount;
        private RollData m_data;
        private RollState m_rollState;

        // The container's place at rest, and at the spin's start with the cells it has rotated since: the container's
        // place is worked out from them and the distance moved, so rounding never piles up over a spin's frames.
        private float m_restPosition;
        private float m_spinStartPosition;
        private int m_spinRotations;

        // Set when the reel's values cannot make a spin; the reel stays idle and a roll ends at once.
        private bool m_invalid;
        private IRouletteRollerModel? m_subscribed;
        private Action? m_onRoll;
        private Action? m_onStop;

        public RollState rollState => m_rollState;

        /// <summary>The cells from the bottom (index 0) up.</summary>
        public ReadOnlySpan<RouletteRollerItemView?> itemViews => m_itemViews;

        /// <summary>The rotations counted since the reel was set up, modulo the scrolled cells at each spin's start.</summary>
        public int itemsCount => m_itemsCount;

        public SceneObject? lights => m_lights;

        public LayoutRect itemsContainer => m_itemsContainer!;

        public LayoutRect rollerCenter => m_rollerCenter!;

        public WiredEvent onItemAdded => m_onItemAdded;

        public WiredEvent<bool> onSpin => m_onSpin;

        public WiredEvent onReward => m_onReward;

        protected override void DidModelSet()
        {
            base.DidModelSet();
            m_data = default;
            m_rollState = RollState.None;
            var current = model!;
            m_invalid = !CheckValues();
            if (!m_invalid)
            {
                m_itemsCount = m_itemsPerPage / 2;
                m_itemHeight = m_itemTemplate!.height;
                m_restPosition = m_itemsContainer!.Rect.Height / 2 - m_rollerCenter!.AnchoredPosition.Y;
                m_itemsContainer.AnchoredPosition = new Vector2(0, m_restPosition);
                if (m_itemViews.Length != m_itemsPerPage) m_itemViews = new RouletteRollerItemView?[m_itemsPerPage];
                var template = m_itemTemplate.SceneObject;
                for (int i = 0; i < m_itemsPerPage; i++)
                {
                    var cell = SceneObjectPool.Instantiate(template, m_itemsContainer, worldPositionStays: false).GetComponent<RouletteRollerItemView>()!;
                    m_itemViews[i] = cell;
                    cell.position = i * m_itemHeight;
                    cell.model = current.GetRandomItem();
                }
            }
            m_subscribed = current;
            current.roll += m_onRoll ??= OnRoll;
            current.stop += m_onStop ??= OnStop;
        }

        protected override void WillModelReset()
        {
            bool spinning = m_rollState != RollState.None;
            m_rollState = RollState.None;
            if (m_subscribed is { } subscribed)
            {
                subscribed.roll -= m_onRoll;
                subscribed.stop -= m_onStop;
                m_subscribed = null;
            }
            for (int i = 0; i < m_itemViews.Length; i++)
            {
                var cell = m_itemViews[i];
                if (cell is null) continue;
                if (cell.model is { } old) model?.ReuseModel(old);
                cell.model = null;
                SceneObjectPool.Recycle(cell.SceneObject);
                m_itemViews[i] = null;
            }
            ShowLights(false);
            if (spinning) m_onSpin.Invoke(false);
            base.WillModelReset();
        }

        /// <summary>
        /// Refuses values that cannot make a spin (a rotation that never ends, a division by zero), naming the field.
        /// </summary>
        private bool CheckValues()
        {
            string? problem = null;
            if (m_itemsContainer is null) problem = "m_itemsContainer is missing";
            else if (m_rollerCenter is null) problem = "m_rollerCenter is missing";
            else if (m_itemTemplate is null) problem = "m_itemTemplate is missing";
            else if (m_itemsPerPage < 1) problem = Bad("m_itemsPerPage", m_itemsPerPage);
            else if (m_rollScrolledItemCount < 1) problem = Bad("m_rollScrolledItemCount", m_rollScrolledItemCount);
            else if (!(m_itemTemplate.height > 0)) problem = Bad("m_itemHeight", m_itemTemplate.height);
            else if (!(m_rollDuration >= 0)) problem = Bad("m_rollDuration", m_rollDuration);
            else if (!(m_rollBackDuration >= 0)) problem = Bad("m_rollBackDuration", m_rollBackDuration);
            else if (!(m_rollAfterStopDelay >= 0)) problem = Bad("m_rollAfterStopDelay", m_rollAfterStopDelay);
            if (problem is null) return true;
            StageLog.Error("RouletteRollerView '" + SceneObject.Name + "': " + problem + "; the reel stays idle", this);
            return false;
        }

        private static string Bad(string field, float value)
            => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} cannot make a spin ({1})", field, value);
    }
}
