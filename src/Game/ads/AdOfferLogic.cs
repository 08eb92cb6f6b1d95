namespace Ostrel.Ads
{
    /// <summary>The on/off cycle of the advertisement offer in the currency header.</summary>
    [Placeholder]
    public class AdOfferLogic
    {
        public AdOfferLogic()
        {
        }

        public bool Active() => throw StandIn.NotBuilt("AdOfferLogic.Active");

        public void Accept() => throw StandIn.NotBuilt("AdOfferLogic.Accept");
    }
}
