/*
 * Shows a player how many item sets have been grabbed out of the total. The scene's constructor
 * builds the requirement text from the account and the sets repository, wraps it with a close
 * action in the model, and hands that to the view. The view writes the text on render and sends
 * the button's click back through the model to the router.
 */
using System;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;

namespace Ostrel.Races
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>The race lock's model: how many set rewards races require, and the close action.</summary>
    public interface IPvpLock
    {
        IAtom<string> requirement { get; }

        void OnClose();
    }

    public sealed class PvpLock : IPvpLock
    {
        private readonly Action? m_onClose;

        public PvpLock(IAtom<string> requirement, Action? onClose)
        {
            this.requirement = requirement ?? throw new ArgumentNullException(nameof(requirement));
            m_onClose = onClose;
        }

        public IAtom<string> requirement { get; }

        public void OnClose() => m_onClose?.Invoke();
    }

    /// <summary>The overlay that tells how many item sets' rewards races require; it leaves the header as it is.</summary>
    public sealed class PvpLockScene : SingleViewScene<PvpLockView, IPvpLock>
    {
        public PvpLockScene()
        {
            var account = Locator.Resolve<IAccount>();
            var sets = Locator.Resolve<ItemSetsRepo>();
            Locator.Resolve<IAnalytics>().OpenPvp();
            // A null grabbed array counts as 0, so the text still gets a number: three grabbed of
            // eight gives current 3, total 8.
            var requirement = Atom.Func(() => Localization.Localize("PVP_LOCK_REQUIREMENT",
                "current", account.grabbedSets.value?.Length ?? 0, "total", sets.setsCount));
            // The router is read only when the close action runs, not during construction.
            CreateView(Defines.UI.PvpLock, new PvpLock(requirement, () => router.RouteBack(this)));
        }
    }

    public class PvpLockView : UIAnimatedView<IPvpLock>
    {
        [Serialize] private TextLabel? m_requirementText = null;
        [Serialize] private Button? m_closeButton = null;

        public Button closeButton => m_closeButton!;

        protected override void OnCreated()
        {
            base.OnCreated();
            // The lambda looks the model up when it runs, so the button can be wired before a
            // model is set; without one it yields null.
            m_closeButton!.Click(() => hasModel ? model!.OnClose : null);
        }

        protected override void Render()
        {
            base.Render();
            m_requirementText!.Text = model!.requirement.value;
        }
    }
}
