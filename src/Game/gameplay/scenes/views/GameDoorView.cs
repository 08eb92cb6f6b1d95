using Ostrel.Arch.View;

namespace Ostrel.Gameplay
{
    /// <summary>The model of the level-exit view: nothing to show.</summary>
    public class GameDoorViewModel
    {
    }

    /// <summary>A level-exit view without content or behaviour of its own; the level scenes do not open it.</summary>
    public class GameDoorView : UIAnimatedView<GameDoorViewModel>
    {
    }
}
