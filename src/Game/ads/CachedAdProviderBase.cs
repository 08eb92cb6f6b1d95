using System;
using Ostrel.Async;
using Ostrel.Logging;

namespace Ostrel.Ads
{
    /// <summary>
    /// What the cached full-screen sub-providers share: one advertisement kept loaded in the background, the request
    /// being served, the two timers, and the network's entry points. An entry point only stores the error text and
    /// posts its trigger, so it is safe from any thread and the triggers run on the main loop in arrival order.
    /// </summary>
    public abstract class CachedAdProviderBase : StateMachine<AdState, AdTrigger>, IAdProvider
    {
        private readonly string m_adType;
        private readonly AdSettings m_settings;
        private readonly Action m_loaded, m_opened, m_closed, m_failedToShow, m_failedToLoad;
        private Completer? m_completer;
        private Timer? m_loadTimeout;
        private Timer? m_cacheTimer;
        private string m_placement = "";
        private volatile string? m_lastErrorMessage = "undefined";

        private protected CachedAdProviderBase(string adType, AdSettings settings, string logger)
            : base(LogManager.GetLogger(logger), AdState.Idle)
        {
            m_adType = adType;
            m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
            settings.Validate();
            m_loaded = Post(AdTrigger.LoadCompleted);
            m_opened = Post(AdTrigger.Opened);
            m_closed = Post(AdTrigger.Closed);
            m_failedToShow = Post(AdTrigger.FailedToShow);
            m_failedToLoad = Post(AdTrigger.FailedToLoad);
        }

        protected AdSettings settings => m_settings;

        /// <summary>The placement of the request being served.</summary>
        protected string placement => m_placement;

        /// <summary>Arms the first background load; the subclass calls it once its table is registered.</summary>
        private protected void Start() => ArmCache(m_settings.CachingFirstDelay);

        /// <summary>
        /// Serves a request on the next tick; refused with <see cref="AdNotAvailableReason.InvalidRequest"/> while another
        /// is served (<see cref="AdState.Loading"/>, <see cref="AdState.Shown"/>), which then ends as usual.
        /// </summary>
        public Future Show(string placement)
        {
            var request = new Completer();
            Timer.Run(() =>
            {
                if (!CanTrigger(AdTrigger.ShowRequested))
                {
                    request.CompleteException(new AdNotAvailableException(m_adType, placement, AdNotAvailableReason.InvalidRequest));
                    return;
                }
                m_placement = placement;
                m_completer = request;
                Trigger(AdTrigger.ShowRequested);
            });
            return request.future;
        }

        public void OnAdLoaded() => Timer.Run(m_loaded);

        public void OnAdOpened() => Timer.Run(m_opened);

        public void OnAdClosed() => Timer.Run(m_closed);

        public void OnAdFailedToShow(string? message)
        {
            m_lastErrorMessage = message;
            Timer.Run(m_failedToShow);
        }

        public void OnAdFailedToLoad(string? message)
        {
            m_lastErrorMessage = message;
            Timer.Run(m_failedToLoad);
        }

        private protected Action Post(AdTrigger trigger) => () => Trigger(trigger);

        private protected void ArmCache(TimeSpan delay) => StartTimer(ref m_cacheTimer, delay, AdTrigger.CacheRequested);

        private protected void StopCache() => ClearTimer(ref m_cacheTimer);

        private protected void ArmTimeout() => StartTimer(ref m_loadTimeout, m_settings.MaxWaitTime, AdTrigger.WaitTimeExceed);

        private protected void StopTimeout() => ClearTimer(ref m_loadTimeout);

        /// <summary>Completes the request being served, if any (with <paramref name="error"/> when given), and forgets it.</summary>
        private protected void CompleteRequest(Exception? error = null)
        {
            var completer = m_completer;
            m_completer = null;
            if (completer is null) return;
            if (error is null) completer.Complete();
            else completer.CompleteException(error);
        }

        private protected void FailWithNoFill()
            => CompleteRequest(new AdNotAvailableException(m_adType, m_placement, AdNotAvailableReason.NoFill, m_lastErrorMessage));

        private protected void FailWithTimeout()
            => CompleteRequest(new AdNotAvailableException(m_adType, m_placement, AdNotAvailableReason.Timeout));
    }
}
