using System;
using System.Collections.Generic;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using static Ostrel.Localization.StaticImport;
using Key = Ostrel.Arch.View.Key;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The social-login promotion: connect, then grab the connect awards. Grab and close both give the awards once per
    /// installation (the step "connectFacebook"), connected or not; Back closes without giving anything. It sets no
    /// header of its own.
    /// </summary>
    public sealed class FacebookPromoScene : SingleViewScene<FacebookPromoView, FacebookPromoViewModel>
    {
        private readonly Tutorial m_tutorial;
        private readonly FacebookLogic m_facebookLogic;
        private readonly FacebookPromoDef m_facebookPromoDef;
        private bool m_closing;

        public FacebookPromoScene()
        {
            m_tutorial = Locator.Resolve<Tutorial>();
            m_facebookLogic = Locator.Resolve<FacebookLogic>();
            m_facebookPromoDef = Locator.Resolve<FacebookPromoDef>();
            CreateView(Defines.UI.FacebookPromo, CreateFacebookPromo);
        }

        public FacebookPromoViewModel CreateFacebookPromo(BuildContext context)
        {
            var step = m_tutorial.Get(Defines.Tutorial.ConnectFacebook);
            var state = Atom.Func(() => StateOf(step.completed, m_facebookLogic.ConnectState));
            return new FacebookPromoViewModel(GlobalKey.Of<FacebookPromoViewModel>(), state, GrantAwardsAndClose,
                () => m_facebookLogic.Connect(), GrantAwardsAndClose);
        }

        /// <summary>None once the step is done; else the social state plus one (Connect, Connecting, Grab).</summary>
        public static FacebookPromoViewModel.ConnectState StateOf(bool stepCompleted, FacebookLogic.State state)
        {
            if (stepCompleted) return FacebookPromoViewModel.ConnectState.None;
            return state switch
            {
                FacebookLogic.State.NotConnected => FacebookPromoViewModel.ConnectState.Connect,
                FacebookLogic.State.Connecting => FacebookPromoViewModel.ConnectState.Connecting,
                FacebookLogic.State.Connected => FacebookPromoViewModel.ConnectState.Grab,
                _ => throw new ArgumentOutOfRangeException(nameof(state), state, "Unknown social connect state"),
            };
        }

        /// <summary>
        /// Once per popup. With the step done, only closes. Otherwise, from the next tick: closes, grants each connect
        /// award in turn, completes the step, then shows one "YOUR_AWARD" popup per award, each after the one before has
        /// closed. An award the account cannot take (a level, energy) is left out with an error naming it before
        /// anything is granted, so the others are given and the step is completed: no award is ever given twice.
        /// </summary>
        public void GrantAwardsAndClose()
        {
            if (m_closing) return;
            m_closing = true;
            var step = m_tutorial.Get(Defines.Tutorial.ConnectFacebook);
            if (step.completed)
            {
                router.RouteBack(this);
                return;
            }
            var awards = Grantable(m_facebookPromoDef.connectAwards);
            Future.Run(() => router.RouteBack(this))
                .Then(() => Future.ForEach(awards, award => new GrantAwardCommand(award).Execute()))
                .Then(() => step.Complete())
                .Then(() => Future.ForEach(awards, award => router.OpenGrab(L("YOUR_AWARD"), award, true)));
        }

        private static AwardDef[] Grantable(AwardDef[] awards)
        {
            var grantable = new List<AwardDef>(awards.Length);
            foreach (var award in awards)
            {
                if (award.type is AwardType.Level or AwardType.Energy)
                    StageLog.Error("FacebookPromo: the connect award " + award + " cannot be granted to the account: left out");
                else grantable.Add(award);
            }
            return grantable.ToArray();
        }
    }

    /// <summary>The promotion's model: its one global key, the state and the three actions.</summary>
    public sealed class FacebookPromoViewModel : ViewModel
    {
        public enum ConnectState
        {
            /// <summary>The awards were given: only close shows.</summary>
            None = 0,
            Connect = 1,
            Connecting = 2,
            Grab = 3,
        }

        public FacebookPromoViewModel(Key key, IAtom<ConnectState> state, Action onClose, Action onConnect, Action onGrab)
            : base(key)
        {
            State = state ?? throw new ArgumentNullException(nameof(state));
            OnClose = onClose ?? throw new ArgumentNullException(nameof(onClose));
            OnConnect = onConnect ?? throw new ArgumentNullException(nameof(onConnect));
            OnGrab = onGrab ?? throw new ArgumentNullException(nameof(onGrab));
        }

        public IAtom<ConnectState> State { get; }

        public Action OnClose { get; }

        public Action OnConnect { get; }

        public Action OnGrab { get; }
    }
}
