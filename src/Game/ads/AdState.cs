namespace Ostrel.Ads
{
    /// <summary>The states of a cached full-screen sub-provider.</summary>
    public enum AdState
    {
        /// <summary>Nothing cached and nothing loading; the cache timer runs.</summary>
        Idle = 0,

        /// <summary>A background load runs.</summary>
        Caching = 1,

        /// <summary>An advertisement is ready.</summary>
        Cached = 2,

        /// <summary>A show request waits for a load.</summary>
        Loading = 3,

        /// <summary>The advertisement is on screen.</summary>
        Shown = 4,
    }

    public enum AdTrigger
    {
        CacheRequested = 0,
        ShowRequested = 1,
        LoadCompleted = 2,
        FailedToLoad = 3,
        FailedToShow = 4,
        Opened = 5,
        Closed = 6,

        /// <summary>Rewarded only: the reward was earned.</summary>
        Finished = 7,

        /// <summary>The load time-out fired.</summary>
        WaitTimeExceed = 8,
    }
}
