using Ostrel.Async;

namespace Ostrel.Ads
{
    /// <summary>A sub-provider of one advertisement kind inside an adapter.</summary>
    public interface IAdProvider
    {
        Future Show(string placement);
    }

    public interface IBannerAdProvider : IAdProvider
    {
        Future Hide(BannerHideOptions options);
    }
}
