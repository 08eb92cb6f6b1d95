using Ostrel.Async;

namespace Ostrel.Shell
{
    // The last start-up step: the screen pieces that outlive every scene, and the first screen.
    public partial class App
    {
        /// <summary>The header, the advertisement hooks, the footer and the first screen; the preloader goes at its end.</summary>
        [Placeholder]
        internal virtual Future ConstructApp() => throw StandIn.NotBuilt("App.ConstructApp");
    }
}
