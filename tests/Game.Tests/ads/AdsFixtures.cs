using System.Collections.Generic;
using System.Linq;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using TamrelFramework;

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

    /// <summary>How an advertisement that a test gives ends.</summary>
    internal enum AdOutcome
    {
        Watched,
        Cancelled,
        Unavailable,
    }

    /// <summary>
    /// A real <see cref="Ads"/> whose rule sets a test opens by name (<see cref="ready"/>: each set holds one rule that
    /// passes only while its name is there), over the facade with one provider that answers each full-screen
    /// advertisement by placement (<see cref="outcomes"/>: a rewarded one not given has no fill, an interstitial not
    /// given is shown). It resolves the account as the service does; the session statistics and empty game settings are
    /// registered when there are none.
    /// </summary>
    internal sealed class ScriptedAds : IAdvertisementProvider
    {
        private const string Prefix = "test.";

        private static readonly string[] s_sets =
        {
            Ads.ACTIONS.REWARDED.GAME, Ads.ACTIONS.REWARDED.GAME_RELIVE, Ads.ACTIONS.REWARDED.ROULETTE, Ads.ACTIONS.INTERSTITIAL.GAME,
            Ads.ACTIONS.BANNER, Ads.ACTIONS.REWARDED.COLLECTION, Ads.ACTIONS.REWARDED.DAILYBONUS,
        };

        /// <param name="initialize">
        /// Whether the facade gets this provider; a test whose start-up initialised the facade with the mediation
        /// adapter says no, and only the rules are scripted.
        /// </param>
        public ScriptedAds(bool initialize = true)
        {
            if (Locator.TryResolve<Stats>() is null) Locator.Register(new Stats());
            if (Locator.TryResolve<GameSettings>() is null) Locator.Register(new GameSettings());
            if (initialize) Advertisement.Initialize(new IAdvertisementProvider[] { this });
            var sets = s_sets.Select(set => "\"" + set + "\": {\"actions\": [{\"name\": \"open\", \"type\": \"compare\", \"comp\": \"equal\", "
                + "\"variable\": \"" + Prefix + set + "\", \"value\": 1}]}");
            ads = new Ads(new AdsDef(RawNodeUtils.FromJSON("{" + string.Join(", ", sets) + "}")));
            foreach (var set in s_sets) ads.engine.RegisterVariable(Prefix + set, () => ready.Contains(set) ? 1 : 0);
        }

        public Ads ads { get; }

        /// <summary>The rule sets that pass now, by name (<see cref="Ads.ACTIONS"/>).</summary>
        public HashSet<string> ready { get; } = new();

        /// <summary>How each full-screen advertisement ends, by placement, read at each show.</summary>
        public Dictionary<string, AdOutcome> outcomes { get; } = new();

        /// <summary>The placements of the full-screen advertisements asked of the provider, oldest first.</summary>
        public List<string> shown { get; } = new();

        public string Name => "scripted";

        public Future Initialize() => Future.Value();

        public Future ShowRewarded(string placement) => Show(placement, AdOutcome.Unavailable);

        public Future ShowInterstitial(string placement) => Show(placement, AdOutcome.Watched);

        /// <summary>A banner always shows; the tests that watch it use the facade's own state.</summary>
        public Future ShowBanner(string placement) => Future.Value();

        public Future HideBanner(BannerHideOptions options) => Future.Value();

        private Future Show(string placement, AdOutcome otherwise)
        {
            shown.Add(placement);
            return (outcomes.TryGetValue(placement, out var outcome) ? outcome : otherwise) switch
            {
                AdOutcome.Watched => Future.Value(),
                AdOutcome.Cancelled => Future.Error(new AdCanceledException()),
                _ => Future.Error(new AdNotAvailableException(AdType.Rewarded, placement, AdNotAvailableReason.NoFill)),
            };
        }
    }
}
