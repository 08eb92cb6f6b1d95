using Ostrel.Arch.View;
using Ostrel.Platform;

namespace Ostrel.Arch.Scene
{
    /// <summary>A scene of the application: the router drives it, and the back key runs its <see cref="Back"/>.</summary>
    public interface IAppScene : IScene
    {
        void Back();
    }

    /// <summary>A scene that owns one view and reports itself to analytics under a screen name.</summary>
    public interface ISceneWithView : IScene
    {
        string analyticsName { get; }

        IView view { get; }
    }
}
