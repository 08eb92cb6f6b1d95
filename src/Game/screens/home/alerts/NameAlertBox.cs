using System;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;
using Ostrel.Platform;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The player-name alert. Its field edits the account's name through a filtering atom: a read gives the current
    /// name, a write keeps only what the account's name rule accepts, so a refused character never shows. The positive
    /// button stores the name, the negative one leaves it; the back key is ignored.
    /// </summary>
    public class NameAlertBox : SingleViewScene<AlertInputBoxView, IAlertInputBoxModel>
    {
        private readonly IAccount m_account;
        private readonly IMutableAtom<string> m_input;

        public NameAlertBox(Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            m_account = Locator.Resolve<IAccount>();
            m_input = Atom.New<string>(request => request.hasValue
                ? m_account.ValidateUserName(request.value ?? "")
                : m_account.userName.value);
            var model = new AlertInputBoxModel
            {
                title = Atom.Func(static () => L("USERNAME_POPUP_TITLE")),
                message = Atom.Func(static () => L("USERNAME_POPUP_MESSAGE")),
                subMessage = Atom.Func(static () => L("USERNAME_POPUP_SUBMESSAGE")),
                input = m_input,
                positive = new AlertBoxButtonModel
                {
                    text = Atom.Func(static () => L("USERNAME_POPUP_OK")),
                    onClick = () =>
                    {
                        m_account.SetUserName(m_input.value);
                        callback();
                    },
                },
                negative = new AlertBoxButtonModel { text = Atom.Func(static () => L("USERNAME_POPUP_NO")), onClick = callback },
            };
            CreateView(Defines.UI.AlertInputBox, model);
        }

        protected override void OnBack()
        {
        }
    }
}
