using System;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Screens.Home;

namespace Ostrel.Shell
{
    /// <summary>
    /// The one place where the router makes the screens it stacks and calls what it needs of them: their loads, and the
    /// home pager's page change and shown page. Tests stand a recording screen in for one that is not built yet (under
    /// that screen's own stack type); production code never replaces it.
    /// </summary>
    internal class RouterScreens
    {
        /// <summary>
        /// Makes the screen to stack under <paramref name="stackType"/>: <paramref name="screenType"/> is the class (or, for
        /// a keyed-model screen, the model's class) that <paramref name="make"/> builds, <paramref name="argument"/> what it
        /// is built from (a bundle's copy, a page, a name), for a stand-in to record.
        /// </summary>
        public virtual IAppScene Make(Type stackType, Type screenType, object? argument, Func<IAppScene> make) => make();

        /// <summary>Starts a screen's load; a load that throws is a failed future.</summary>
        public virtual Future Load(IAppScene scene, ProgressHandler progress, SceneLoadToken? token)
            => Future.Sync(() => scene switch
            {
                MainScrollScene pager => pager.Load(progress),
                MissionMapScene map => map.Load(progress),
                IntroScene intro => intro.Load(progress),
                GameScene game => game.Load(progress, token ?? new SceneLoadToken()),
                _ => throw new InvalidOperationException(scene.GetType().Name + " has no load"),
            });

        /// <summary>The home pager goes to <paramref name="page"/>.</summary>
        public virtual void GoToScreen(IAppScene pager, ScreenType page) => ((MainScrollScene)pager).GoToScreen(page);

        /// <summary>The page index the home pager shows.</summary>
        public virtual int ActiveScreen(IAppScene pager) => ((MainScrollScene)pager).activeScreen;
    }
}
