using System;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Races;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;

namespace Ostrel.Shell
{
    // The openers of popups and overlays, in the interface's slot order. Completions go through completers, so a caller
    // never runs inside the popup's own button handler.
    public partial class AppRouter
    {
        /// <summary>
        /// The reward grab popup, an overlay when <paramref name="overlay"/>; the future completes when it leaves the
        /// stack, however it leaves.
        /// </summary>
        public virtual Future OpenGrab(string title, AwardDef awardDef, bool overlay)
        {
            var completer = new Completer();
            IAppScene? popup = null;
            Action onGrab = () => RouteBackFrom(popup);
            TrackScreenOpen("RewardInMainScreen");
            var arguments = (title, awardDef, onGrab, overlay);
            PushScene(typeof(IAppScene), () => popup = Shared<StoreGrabScene>(arguments,
                () => new StoreGrabScene(title, awardDef, onGrab, overlay)), overlay, completer.Complete);
            return completer.future;
        }

        /// <summary>
        /// The two-button alert. It answers when it leaves the stack: with the button pressed, or <see cref="AlertButton.Cancel"/>
        /// when it was removed without one (Back, a root replacement, a later popup of its stack type).
        /// </summary>
        public virtual Future<AlertButton> Alert(string title, string message, bool cancellable, string? positive, string? negative,
            AlertMode alertMode = AlertMode.Default)
        {
            var completer = new Completer<AlertButton>();
            var answer = AlertButton.Cancel;
            IAppScene? alert = null;
            Action<AlertBoxButton> callback = button =>
            {
                switch (button)
                {
                    case AlertBoxButton.Close:
                        answer = AlertButton.Cancel;
                        break;
                    case AlertBoxButton.Positive:
                        answer = AlertButton.Positive;
                        break;
                    case AlertBoxButton.Negative:
                        answer = AlertButton.Negative;
                        break;
                }
                RouteBackFrom(alert);
            };
            OpenPopup(typeof(IAppScene), () => alert = Shared<AlertBoxScene>(callback,
                () => new AlertBoxScene(title, message, cancellable, positive, negative, alertMode, callback)),
                () => completer.Complete(answer));
            return completer.future;
        }

        /// <summary>
        /// The text-input alert: either button answers with the text. Removed without an answer, the future fails with
        /// an operation-cancelled error, the convention for a question declined.
        /// </summary>
        public virtual Future<string> InputAlert(string title, string message, string subMessage, string input, string? positive,
            string? negative)
        {
            var completer = new Completer<string>();
            bool answered = false;
            IAppScene? alert = null;
            Action<string> callback = text =>
            {
                answered = true;
                completer.Complete(text);
                RouteBackFrom(alert);
            };
            OpenPopup(typeof(IAppScene), () => alert = Shared<AlertInputBoxScene>(callback,
                () => new AlertInputBoxScene(title, message, subMessage, input, positive, negative, callback)),
                () =>
                {
                    if (!answered) completer.CompleteException(new OperationCanceledException("The input alert was closed without an answer"));
                });
            return completer.future;
        }

        /// <summary>The player-name alert; the future completes when it answers, or, removed without an answer, with the name unchanged.</summary>
        public virtual Future NameInputAlert()
        {
            var completer = new Completer();
            bool answered = false;
            IAppScene? alert = null;
            Action callback = () =>
            {
                answered = true;
                completer.Complete();
                RouteBackFrom(alert);
            };
            OpenPopup(typeof(IAppScene), () => alert = Shared<NameAlertBox>(callback,
                () => new NameAlertBox(callback)),
                () =>
                {
                    if (!answered) completer.Complete();
                });
            return completer.future;
        }

        /// <summary>The choice of the aiming control; the future completes when the popup leaves the stack.</summary>
        public virtual Future OpenChooseGameControl()
        {
            var completer = new Completer();
            IAppScene? popup = null;
            Action callback = () => RouteBackFrom(popup);
            OpenPopup(typeof(IAppScene), () => popup = Shared<GameChooseControlScene>(callback,
                () => new GameChooseControlScene(callback)), completer.Complete);
            return completer.future;
        }

        public virtual void OpenNoEnergy()
        {
            TrackScreenOpen("EnergyAddScreen");
            OpenPopup(typeof(NoEnergyScene), () => Make<NoEnergyScene>(null, () => new NoEnergyScene()));
        }

        /// <summary>The finished-quest popup; the future completes when it leaves the stack.</summary>
        public virtual Future ShowQuestCompleted() => PopupUntilRemoved<QuestCompletedScene>(() => new QuestCompletedScene());

        /// <summary>The next-quest popup; the future completes when it leaves the stack.</summary>
        public virtual Future ShowQuestNext() => PopupUntilRemoved<QuestNextScene>(() => new QuestNextScene());

        public virtual void OpenAuthors()
            => OpenOverlay(typeof(AuthorsScene), () => Make<AuthorsScene>(null, () => new AuthorsScene()));

        public virtual void OpenSettings()
        {
            TrackScreenOpen("SettingControlScreen");
            OpenOverlay(typeof(SettingsScene), () => Make<SettingsScene>(null, () => new SettingsScene()));
        }

        public virtual void OpenLevelInfo(LevelInfoBundle bundle)
        {
            ArgumentNullException.ThrowIfNull(bundle);
            TrackScreenOpen("PreRaceSingleScreen");
            OpenPopup(typeof(LevelInfoScene), () => Make<LevelInfoScene>(bundle,
                () => new LevelInfoScene(bundle.levelNum, bundle.levelDef)));
        }

        /// <summary>
        /// The rate-us popup. Its answer (the stars, or none) routes it back on the tick after, then the future yields it;
        /// removed before an answer, the future yields none, as a cancel does.
        /// </summary>
        public virtual Future<int?> OpenRateUs()
        {
            var completer = new Completer<int?>();
            IAppScene? popup = null;
            OpenPopup(typeof(IAppScene), () => popup = Shared<RateUsScene>(completer,
                () => new RateUsScene(completer)),
                () =>
                {
                    // An answer already posted wins over this one.
                    if (!completer.isCompleted) completer.Complete(null);
                });
            return completer.future.Then(answer =>
            {
                RouteBackFrom(popup);
                return Future.Value(answer);
            });
        }

        public virtual void OpenPvpLock()
            => OpenOverlay(typeof(PvpLockScene), () => Make<PvpLockScene>(null, () => new PvpLockScene()));

        /// <summary>The social-login promotion; callers do not wait for it to close, so the future is complete at once.</summary>
        public virtual Future OpenFacebookPromo()
        {
            OpenPopup(typeof(FacebookPromoScene),
                () => Make<FacebookPromoScene>(null, () => new FacebookPromoScene()));
            return Future.Value();
        }

        /// <summary>A popup under its own class whose future completes when it leaves the stack, however it leaves.</summary>
        private Future PopupUntilRemoved<TScreen>(Func<IAppScene> make)
        {
            var completer = new Completer();
            OpenPopup(typeof(TScreen), () => Make<TScreen>(null, make), completer.Complete);
            return completer.future;
        }

        /// <summary>A screen through the seam, stacked under <see cref="IAppScene"/>, the type the popups that replace one another share.</summary>
        private IAppScene Shared<TScreen>(object? argument, Func<IAppScene> make)
            => screens.Make(typeof(IAppScene), typeof(TScreen), argument, make);

        // A popup's own answer takes it off the stack; one already displaced is left alone.
        private void RouteBackFrom(IAppScene? popup)
        {
            if (popup is not null) RouteBack(popup);
        }
    }
}
