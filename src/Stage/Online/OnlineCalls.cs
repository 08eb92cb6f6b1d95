using System;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;
using Service;

namespace Stage.Online
{
    /// <summary>
    /// How every call of the facade runs: on the thread pool (so its task never completes inline on the caller's thread,
    /// nor on the main thread), within the settings' time-out (<c>deadline-exceeded</c>), cancelled by the caller's
    /// token, failing at once with <c>unavailable</c> without network access, and with every failure a
    /// <see cref="HostedServiceException"/>.
    /// </summary>
    internal static class OnlineCalls
    {
        internal const string NoNetworkText = "No network access";

        /// <param name="what">The call, as a wait for the counted work names it (by default the calling member).</param>
        public static Task Run(Func<CancellationToken, Task> call, CancellationToken cancel, [CallerMemberName] string what = "")
            => Run(async token =>
            {
                await call(token).ConfigureAwait(false);
                return true;
            }, cancel, what);

        /// <param name="what">The call, as a wait for the counted work names it (by default the calling member).</param>
        public static Task<T> Run<T>(Func<CancellationToken, Task<T>> call, CancellationToken cancel, [CallerMemberName] string what = "")
        {
            return BackgroundWork.Track(Task.Run(async () =>
            {
                cancel.ThrowIfCancellationRequested();
                TimeSpan timeout;
                try
                {
                    timeout = OnlineBackend.Settings.Timeout;
                }
                catch (System.IO.InvalidDataException e)
                {
                    // A content error, which the start-up's content check reports as the run's one line.
                    throw new HostedServiceException(ServiceErrors.Internal, e.Message, OnlineSettings.ContentError(e));
                }
                if (!NetworkAccess.IsAvailable) throw new HostedServiceException(ServiceErrors.Unavailable, NoNetworkText);
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                limit.CancelAfter(timeout);
                try
                {
                    // Counted on its own: after the time-out it may still run a while.
                    return await BackgroundWork.Track(call(limit.Token), "online call " + what + " (its service's work)").WaitAsync(limit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (cancel.IsCancellationRequested)
                {
                    throw new OperationCanceledException(cancel);
                }
                catch (OperationCanceledException e) when (limit.IsCancellationRequested)
                {
                    throw new HostedServiceException(ServiceErrors.DeadlineExceeded, $"No answer within {timeout.TotalSeconds} s.", e);
                }
                catch (Exception e) when (e is not HostedServiceException)
                {
                    throw Map(e);
                }
            }, CancellationToken.None), "online call " + what);
        }

        /// <summary>A task that fails, off the caller's thread like every other, with <paramref name="error"/>.</summary>
        public static Task<T> Fail<T>(Exception error) => Task.Run(new Func<T>(() => throw Map(error)));

        public static HostedServiceException Map(Exception e) => e switch
        {
            HostedServiceException h => h,
            ServiceException s => new HostedServiceException(s.Code, s.Message, s) { RetryAfter = s.RetryAfter },
            _ => new HostedServiceException(ServiceErrors.Internal, e.Message, e),
        };
    }
}
