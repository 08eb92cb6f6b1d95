using System;
using Ostrel.Arch.Scene;

namespace Ostrel.Shell
{
    /// <summary>
    /// The one place where the router makes the screens it stacks and calls what it needs of them. Tests stand a
    /// recording screen in for one that is not built yet (under that screen's own stack type); production code never
    /// replaces it.
    /// </summary>
    internal class RouterScreens
    {
        /// <summary>
        /// Makes the screen to stack under <paramref name="stackType"/>; <paramref name="argument"/> is what it is built
        /// from (a bundle's copy, a page, a model), for a stand-in to record.
        /// </summary>
        public virtual IAppScene Make(Type stackType, object? argument, Func<IAppScene> make) => make();
    }
}
