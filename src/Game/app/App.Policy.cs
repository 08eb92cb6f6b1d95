using System;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Screens.Home;
using Ostrel.Platform;
using Stage;

namespace Ostrel.Shell
{
    using Localization = Ostrel.Localization.Localization;

    // The error policy: every error nobody handled ends here, as a reaction the player understands.
    public partial class App
    {
        /// <summary>Where an error reached the policy from: what was logged already, and how the alert may close.</summary>
        internal enum ErrorSource
        {
            /// <summary>A failed future nobody observed, an error handed over from another thread, or a direct call.</summary>
            Unhandled,

            /// <summary>An exception that escaped a script: the world has logged it already.</summary>
            World,

            /// <summary>The failure that ended the start-up chain: the application cannot go on.</summary>
            Startup,
        }

        private const string OperationNotAvailable = "Operation not available";

        // The runtime's hook is process-wide: one application holds it at a time, and tests take it away again.
        private static UnhandledExceptionEventHandler? s_runtimeHook;

        // The error being handled, while the policy runs: an error raised meanwhile is logged with it, never handled.
        private Exception? m_handling;

        // Set once start-up has stopped: its alert stays the last word.
        private bool m_startupFailed;

        // The error that stopped start-up.
        private Exception? m_startupError;

        // Set once start-up has finished: a content error after it no longer stops it.
        private bool m_started;

        /// <summary>
        /// Raised once when start-up stops, with the last step that ran and the error: a failed step, a content error
        /// that reached the policy before start-up finished, or an error out of the entry component's creation.
        /// Development hosts listen (a headless run has nobody to press the error alert's "Quit"); the game does not.
        /// </summary>
        public static event Action<string, Exception>? startupStopped;

        /// <summary>The error policy: every error nobody handled ends here. It never throws.</summary>
        public void HandleError(Exception exception) => HandleError(exception, ErrorSource.Unhandled);

        /// <summary>
        /// The policy for <paramref name="exception"/>. A start-up failure is logged with the last step that ran and shown
        /// as the error alert whatever its kind, and that alert only quits: an operation-cancelled or invalid-operation
        /// error would otherwise leave the preloader frozen without a word. A failure of the policy itself, or an error
        /// that comes back to it while it runs, is logged together with the error being handled and goes no further.
        /// </summary>
        internal void HandleError(Exception exception, ErrorSource source)
        {
            ArgumentNullException.ThrowIfNull(exception);
            if (m_handling is { } handled)
            {
                LogPolicyFailure(handled, exception);
                return;
            }
            m_handling = exception;
            try
            {
                Dispatch(exception, source);
            }
            catch (Exception failure)
            {
                LogPolicyFailure(exception, failure);
            }
            finally
            {
                m_handling = null;
            }
        }

        /// <summary>When <paramref name="exception"/> is a <typeparamref name="T"/>, the handler's answer for it; otherwise false.</summary>
        public static bool TryHandle<T>(Exception exception, Func<T, bool> handler) where T : Exception
        {
            ArgumentNullException.ThrowIfNull(handler);
            return exception is T matching && handler(matching);
        }

        /// <summary>Whether <paramref name="exception"/> says the game's content is wrong: a file that does not read, a scene that is not there.</summary>
        public static bool IsContentError(Exception exception) => exception is DataFormatException or SceneNotFoundException;

        /// <summary>Tells the listeners that start-up stopped; one that throws is logged and keeps nothing from the others.</summary>
        internal static void RaiseStartupStopped(string step, Exception exception)
        {
            var handlers = startupStopped;
            if (handlers is null) return;
            foreach (Action<string, Exception> handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(step, exception);
                }
                catch (Exception e)
                {
                    StageLog.Exception(e);
                }
            }
        }

        private void Dispatch(Exception exception, ErrorSource source)
        {
            // The game cannot start on content it cannot read, wherever during start-up the error shows.
            if (!m_started && IsContentError(exception)) source = ErrorSource.Startup;
            if (source == ErrorSource.Startup)
            {
                if (m_startupFailed)
                {
                    // A content error comes twice: where it happened, then at the chain's end; only another is logged.
                    if (exception is not OperationCanceledException && !ReferenceEquals(exception, m_startupError)) LogUnhandled(exception, source);
                    return;
                }
                m_startupFailed = true;
                m_startupError = exception;
                RaiseStartupStopped(m_lastStep, exception);
                if (log.isErrorEnabled) StageLog.ErrorWith("Start-up stopped after step " + m_lastStep, exception, nameof(App));
                // Every screen stands on the application context; when start-up stopped before registering it, the
                // chain is over and nothing else will, so the error alert gets it here rather than never showing.
                if (Locator.TryResolve<IAppContext>() is null) Locator.Register<IAppContext>(m_context ??= new AppContext(this));
                AlertError(exception, cancellable: false);
                return;
            }
            if (m_startupFailed)
            {
                // Any alert would take the place of the start-up's (one stack type), and a cancellable one closed would
                // leave the player on a frozen preloader with no way out: what comes later is only logged.
                if (exception is not OperationCanceledException) LogUnhandled(exception, source);
                return;
            }
            if (TryHandle<NoEnoughtGoldException>(exception, AlertNoGold)) return;
            if (TryHandle<NoEnoughtTicketException>(exception, AlertNoTicket)) return;
            if (exception is OperationCanceledException) return;
            if (exception is HostedSignInException signIn)
            {
                if (!signIn.byThePlayer)
                {
                    SignInFailed(signIn);
                    return;
                }
                // The player's own credential: the error alert tells the player, and the log says what was refused.
                Stage.Online.OfflineNotice.LogFailure(signIn, "the sign-in");
                AlertError(exception, cancellable: true);
                return;
            }
            LogUnhandled(exception, source);
            if (TryHandle<InvalidOperationException>(exception, ToastNotAvailable)) return;
            AlertError(exception, cancellable: true);
        }

        // The world writes an escaped exception to the log before it raises its event; a second line would only repeat it.
        // An online service that cannot be had is the run's one offline warning, not an error.
        private static void LogUnhandled(Exception exception, ErrorSource source)
        {
            if (source == ErrorSource.World || Stage.Online.OfflineNotice.Report(exception)) return;
            if (log.isErrorEnabled) StageLog.ErrorWith("Unhandled error", exception, nameof(App));
        }

        private static void LogPolicyFailure(Exception handled, Exception failure)
        {
            if (log.isErrorEnabled) StageLog.ErrorWith("The error policy failed while handling " + StageLog.Describe(handled), failure, nameof(App));
        }

        private bool AlertNoGold(NoEnoughtGoldException _)
        {
            if (!CanAlert()) return true;
            m_router.Alert(Localization.Localize("STORE_NO_GOLD_TITLE"), Localization.Localize("STORE_NO_GOLD_MESSAGE"), true,
                Localization.Localize("STORE_NO_GOLD_OK"), null, AlertMode.Default);
            return true;
        }

        private bool AlertNoTicket(NoEnoughtTicketException _)
        {
            if (!CanAlert()) return true;
            m_router.Alert(Localization.Localize("STORE_NO_TICKET_TITLE"), Localization.Localize("STORE_NO_TICKET_MESSAGE"), true,
                    Localization.Localize("STORE_NO_TICKET_OK"), Localization.Localize("STORE_NO_TICKET_NO"), AlertMode.Default)
                .Then(button => button == AlertButton.Positive ? m_router.OpenMainMenu(ScreenType.Store) : Future.Value());
            return true;
        }

        private bool ToastNotAvailable(InvalidOperationException _)
        {
            if (currenciesView is not null) Locator.Resolve<IAppContext>().Toast(OperationNotAvailable);
            return true;
        }

        /// <summary>The error alert: the exception's message, and "Quit" in every language, which quits.</summary>
        private void AlertError(Exception exception, bool cancellable)
        {
            if (!CanAlert()) return;
            m_router.Alert(Localization.Localize("ERROR_TITLE"), Localization.Localize("ERROR_DESC", "message", exception.Message), cancellable,
                    null, "Quit", AlertMode.Default)
                .Then(button =>
                {
                    if (button == AlertButton.Negative) World.Current.Quit();
                });
        }

        // Before the application context exists no screen can stand, and once the world quits none is left to answer
        // an alert on: the log is all there is then.
        private static bool CanAlert() => World.CurrentOrNull is { HasQuit: false } && Locator.TryResolve<IAppContext>() is not null;

        private void OnFutureUnhandledException(Exception exception) => HandleError(exception, ErrorSource.Unhandled);

        private void OnWorldUnhandledException(Exception exception) => HandleError(exception, ErrorSource.World);

        /// <summary>
        /// The runtime's unhandled-exception event may come on any thread: the error is handed to the main thread and
        /// handled at the dispatcher's next pass.
        /// </summary>
        internal void OnRuntimeUnhandledException(object? sender, UnhandledExceptionEventArgs args)
        {
            var error = args.ExceptionObject as Exception
                ?? new InvalidOperationException("A non-exception object was thrown: " + args.ExceptionObject);
            Timer.Run(() => HandleError(error, ErrorSource.Unhandled));
        }

        private void HookRuntime()
        {
            RemoveRuntimeHook();
            s_runtimeHook = OnRuntimeUnhandledException;
            AppDomain.CurrentDomain.UnhandledException += s_runtimeHook;
        }

        private static void RemoveRuntimeHook()
        {
            if (s_runtimeHook is null) return;
            AppDomain.CurrentDomain.UnhandledException -= s_runtimeHook;
            s_runtimeHook = null;
        }

        static App() => TestResets.Register(ResetForTests);

        /// <summary>Takes the application's runtime hook away; for tests.</summary>
        internal static void ResetForTests()
        {
            RemoveRuntimeHook();
            startupStopped = null;
        }

        /// <summary>Runs one step; its failure goes to the policy, so the steps after it still run.</summary>
        private void Guard(Action step)
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                HandleError(e);
            }
        }
    }
}
