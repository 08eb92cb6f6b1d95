namespace Ostrel.Economy
{
    /// <summary>Session statistics: starts and play time.</summary>
    [Placeholder]
    public class Stats
    {
        public Stats()
        {
        }

        public void Start() => throw StandIn.NotBuilt("Stats.Start");

        public void Stop() => throw StandIn.NotBuilt("Stats.Stop");
    }
}
