namespace Ostrel.Ads
{
    /// <summary>The counters of advertisements watched toward items priced in advertisements.</summary>
    [Placeholder]
    public class AdsStore
    {
        public AdsStore()
        {
        }

        public void Add(string key, int valueToAdd) => throw StandIn.NotBuilt("AdsStore.Add");

        public int Left(string key, int value) => throw StandIn.NotBuilt("AdsStore.Left");
    }
}
