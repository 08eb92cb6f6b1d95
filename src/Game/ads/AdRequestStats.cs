namespace Ostrel.Ads
{
    /// <summary>The statistics record of one finished advertisement request.</summary>
    [Placeholder]
    public sealed class AdRequestStats
    {
        [Placeholder]
        internal AdRequestStats()
        {
        }
    }
}
