using Ostrel.Arch.Scene;

namespace Ostrel.Shell
{
    /// <summary>Every screen opener, alert and back navigation of the application.</summary>
    [Placeholder]
    public interface IAppRouter
    {
        /// <summary>
        /// Pops <paramref name="scene"/> when it is the active scene and another lies below it; false when nothing
        /// changed. A null scene is an argument-null error "Scene is null".
        /// </summary>
        bool RouteBack(IAppScene scene);
    }
}
