namespace Ostrel.Ads
{
    /// <summary>The mediation adapter's settings asset ("system/IronSourceSettings").</summary>
    [Placeholder]
    public class IronSourceSettings : Stage.DataAsset
    {
    }
}
