using System;
using System.Globalization;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.UI;
using Stage;

namespace Ostrel.Races
{
    /// <summary>The opponent search: only its cancel action.</summary>
    public interface IPvpSearchOpponent
    {
        Action? onCancel { get; }
    }

    public sealed class PvpSearchOpponent : IPvpSearchOpponent
    {
        public PvpSearchOpponent(Action? onCancel)
        {
            this.onCancel = onCancel;
        }

        public Action? onCancel { get; }
    }

    /// <summary>
    /// A running count of the unscaled seconds since its model was set, and a cancel button. No screen shows it yet; it
    /// has its template for the one that will.
    /// </summary>
    public class PvpSearchOpponentView : UIAnimatedView<IPvpSearchOpponent>
    {
        public const string TemplatePath = "prefabs/pvpSearchOpponent";

        [Serialize] private TextLabel? m_timerText = null;
        [Serialize] private Button? m_cancelButton = null;
        private readonly IMutableAtom<int> m_seconds = Atom.Value(0);
        private IDisposable? m_timer;
        private Action? m_tick;

        /// <summary>The seconds counted so far.</summary>
        public int seconds => m_seconds.value;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_cancelButton!.Click(() => hasModel ? model!.onCancel : null);
        }

        protected override void DidModelSet()
        {
            base.DidModelSet();
            m_timer?.Dispose();
            m_seconds.value = 0;
            m_tick ??= () => m_seconds.value++;
            m_timer = Timer.RunPeriodic(1f, m_tick);
        }

        protected override void WillModelReset()
        {
            m_timer?.Dispose();
            m_timer = null;
            base.WillModelReset();
        }

        protected override void Render()
        {
            base.Render();
            m_timerText!.Text = m_seconds.value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
