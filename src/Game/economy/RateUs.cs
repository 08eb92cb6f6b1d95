namespace Ostrel.Economy
{
    /// <summary>The rate-us counter.</summary>
    [Placeholder]
    public class RateUs
    {
        public RateUs()
        {
        }

        public bool shouldShowRateUs => throw StandIn.NotBuilt("RateUs.shouldShowRateUs");

        public void OnNewLevelComplete() => throw StandIn.NotBuilt("RateUs.OnNewLevelComplete");

        public void OnRateUs() => throw StandIn.NotBuilt("RateUs.OnRateUs");

        public void OnRateUsCancel() => throw StandIn.NotBuilt("RateUs.OnRateUsCancel");
    }
}
