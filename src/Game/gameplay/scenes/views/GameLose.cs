using System;
using Ostrel.Arch.View;
using Ostrel.Async;

namespace Ostrel.Gameplay
{
    /// <summary>What the lose screen shows and runs.</summary>
    public interface IGameLose
    {
        IAtom<string> levelNum { get; }

        ICollectionViewModel? backpack { get; }

        void OnRelive();

        void OnReplay();

        void OnQuit();
    }

    /// <summary>The lose screen's model: the level text, the run's backpack and the three actions (unset: nothing).</summary>
    public class GameLose : IGameLose
    {
        public GameLose(IAtom<string> levelNum, ICollectionViewModel? backpack)
        {
            this.levelNum = levelNum ?? throw new ArgumentNullException(nameof(levelNum));
            this.backpack = backpack;
        }

        public IAtom<string> levelNum { get; }

        public ICollectionViewModel? backpack { get; }

        public Action? onRelive { get; init; }

        public Action? onReplay { get; init; }

        public Action? onQuit { get; init; }

        public void OnRelive() => onRelive.TryInvoke();

        public void OnReplay() => onReplay.TryInvoke();

        public void OnQuit() => onQuit.TryInvoke();
    }
}
