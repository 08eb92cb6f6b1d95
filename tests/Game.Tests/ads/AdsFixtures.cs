using Ostrel.Ads;
using Ostrel.Platform;
using Ostrel.Storage;

namespace Game.Tests.Advertising
{
    /// <summary>The advertisement services as other subsystems' tests want them.</summary>
    internal static class AdsFixtures
    {
        /// <summary>The length of the longest day pattern: a day this far on gives no more tickets.</summary>
        private const int PastEveryPattern = 55;

        /// <summary>
        /// A bonus-ticket schedule over the progress storage: with <paramref name="ticket"/> at the start of its first day
        /// (whose first four rewards get a ticket), without it past the end of the day's pattern (none for 12 hours).
        /// </summary>
        internal static AdSkinnerBox SkinnerBox(bool ticket)
        {
            Locator.Resolve<IStorage>().SetInt("adskbox.n", ticket ? 0 : PastEveryPattern);
            return new AdSkinnerBox();
        }
    }
}
