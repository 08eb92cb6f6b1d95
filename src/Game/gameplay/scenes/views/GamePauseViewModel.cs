using System;
using Ostrel.Arch.View;

namespace Ostrel.Gameplay
{
    /// <summary>The pause screen's model: the run's backpack and the four button actions (unset: the button does nothing).</summary>
    public class GamePauseViewModel
    {
        public ICollectionViewModel? backpack { get; init; }

        public Action? onOptions { get; init; }

        public Action? onResume { get; init; }

        public Action? onExit { get; init; }

        public Action? onReplay { get; init; }
    }
}
