/*
 * Runs the life of the single banner through three flags: loading, loaded and displayed. Each
 * change of what should be visible ends in UpdateBanner, which creates or removes the object on
 * screen to match. Load results come back later through After, and a generation number tells a
 * result that is still wanted from one that a newer load or a destroy has overtaken.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;

namespace Stage
{
    /// <summary>The banner: loaded after its latency, displayed, hidden and destroyed, and a tap's screen-dismissed callback.</summary>
    public static partial class AdMediation
    {
        private sealed partial class ClientState
        {
            public void LoadBanner(BannerSize size, BannerPosition position)
            {
                Call("LoadBanner", $"{size} {position}");
                if (!Initialized)
                {
                    After(0, s => s.Raise(Callback.BannerLoadFailed, AdError.NotInitialised));
                    return;
                }
                // Voids a load still under way: if load 1 is pending when load 2 starts, the
                // result of load 1 finds generation 2 and ends without a callback.
                int generation = ++m_bannerGeneration;
                BannerLoaded = false;
                BannerDisplayed = false;
                BannerSize = size;
                BannerPosition = position;
                BannerLoading = true;
                // Both flags are now false, so the old banner leaves the screen before the new
                // load answers.
                UpdateBanner();
                var unit = Options.Banner;
                var outcome = DrawLoad(AdKind.Banner, unit, out var latency);
                // No result is scheduled, so BannerLoading stays true until another load or
                // DestroyBanner.
                if (outcome == AdLoadOutcome.Hang) return;
                After(latency, s =>
                {
                    if (generation != s.m_bannerGeneration) return;
                    s.BannerLoading = false;
                    if (outcome == AdLoadOutcome.NoFill)
                    {
                        s.Raise(Callback.BannerLoadFailed, AdError.NoFill);
                        return;
                    }
                    s.BannerLoaded = true;
                    // A finished load shows the banner without a DisplayBanner call, and its
                    // object exists before subscribers hear of it.
                    s.BannerDisplayed = true;
                    s.UpdateBanner();
                    s.RaiseLoaded(Callback.BannerLoaded, null, unit);
                });
            }

            public void DisplayBanner()
            {
                Call("DisplayBanner", BannerLoaded ? string.Empty : "(no banner loaded)");
                if (!BannerLoaded) return;
                BannerDisplayed = true;
                UpdateBanner();
            }

            public void HideBanner()
            {
                Call("HideBanner", string.Empty);
                BannerDisplayed = false;
                UpdateBanner();
            }

            public void DestroyBanner()
            {
                Call("DestroyBanner", string.Empty);
                // Keeps a load in flight from bringing the banner back.
                m_bannerGeneration++;
                BannerLoading = false;
                BannerLoaded = false;
                BannerDisplayed = false;
                UpdateBanner();
            }

            /// <summary>A tap on the banner "opens the advertiser's page", which is dismissed on the next frame.</summary>
            private void BannerTapped()
            {
                Record(false, "(banner tapped)", string.Empty);
                After(0, s => s.Raise(Callback.BannerScreenDismissed, null));
            }
        }
    }
}
