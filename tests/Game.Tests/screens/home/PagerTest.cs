using System;
using System.Linq;
using System.Numerics;
using Ostrel.Async;
using Ostrel.Screens.Home;
using Stage;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>
    /// The home pager through the router, built for real over the shipped templates, the shipped menu scene and the
    /// economy screens' services, under the real header and footer; every other screen the router makes is recorded. The
    /// account also owns the "golden" knife.
    /// </summary>
    public abstract class PagerTest : Economy.EconomyScreenTest
    {
        /// <summary>The account's settings unless a test gives its own: the defaults and the "golden" knife.</summary>
        protected static readonly string PagerSettings = DefaultSettings.Replace("'m_initialKnives': ['basic']", "'m_initialKnives': ['basic', 'golden']");

        protected PagerTest()
            : this(PagerSettings)
        {
        }

        /// <param name="settings">The account's settings (its initial items and levels).</param>
        protected PagerTest(string settings)
            : base(settings)
        {
            Seam.Real.Add(typeof(MainScrollScene));
            ShowChrome();
        }

        /// <summary>Opens the pager on <paramref name="page"/> through the router and waits until the opener ended; its outcome.</summary>
        protected Future Open(ScreenType page = ScreenType.Home)
        {
            var opened = Router.OpenMainMenu(page);
            Assert.True(FramesUntil(() => opened.state != FutureState.Running), "the pager never opened");
            Settle();
            Frames(20);
            return opened;
        }

        protected MainScrollScene Pager => Router.Entries().Select(e => e.scene).OfType<MainScrollScene>().Single();

        /// <summary>A sideways swipe across the middle of the pages, towards the next page (+1) or the previous one (-1).</summary>
        protected void Swipe(int direction, int frames = 8)
        {
            float y = 800;
            var from = new Vector2(direction > 0 ? 600 : 150, y);
            var to = new Vector2(direction > 0 ? 150 : 600, y);
            TouchSimulator.Drag(from, to, frames);
            Settle();
            Frames(20);
        }

        protected string[] ReportsOf(params string[] names)
            => Reports.Where(r => names.Any(n => r.StartsWith(n + "(", StringComparison.Ordinal))).ToArray();
    }
}
