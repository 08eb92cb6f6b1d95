namespace Ostrel.Platform
{
    public enum SceneEvent
    {
        Resume = 0,
        Pause = 1,
        Focus = 2,
        Unfocus = 3,
        Destroy = 4,
    }

    public enum SceneState
    {
        Created = 0,
        Resumed = 1,
        Focused = 2,
        Destroyed = 3,
    }

    /// <summary>A scene as the router drives it; how it moves between states on each event is its own business.</summary>
    public interface IScene
    {
        SceneState sceneState { get; }

        void ApplySceneEvent(SceneEvent sceneEvent);
    }
}
