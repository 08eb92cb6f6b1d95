using System;
using Ostrel.Arch.View;
using Ostrel.Async;

namespace Ostrel.Gameplay
{
    /// <summary>What the result screen shows and runs.</summary>
    public interface IGameResult
    {
        IAtom<string> levelNum { get; }

        IAtom<int> stars { get; }

        IAtom<string> starsReward { get; }

        IAtom<string> doubleTakeReward { get; }

        ICollectionViewModel backpack { get; }

        IAtom<bool> canDoubleTake { get; }

        IAtom<bool> newRecord { get; }

        void OnTake();

        void OnDoubleTake();

        void OnReplay();
    }

    /// <summary>The result screen's model: its values and the three actions (unset: the button does nothing).</summary>
    public class GameResult : IGameResult
    {
        public GameResult(IAtom<string> levelNum, IAtom<int> stars, IAtom<string> starsReward, IAtom<string> doubleTakeReward,
            ICollectionViewModel backpack, IAtom<bool> canDoubleTake, IAtom<bool> newRecord)
        {
            this.levelNum = levelNum ?? throw new ArgumentNullException(nameof(levelNum));
            this.stars = stars ?? throw new ArgumentNullException(nameof(stars));
            this.starsReward = starsReward ?? throw new ArgumentNullException(nameof(starsReward));
            this.doubleTakeReward = doubleTakeReward ?? throw new ArgumentNullException(nameof(doubleTakeReward));
            this.backpack = backpack ?? throw new ArgumentNullException(nameof(backpack));
            this.canDoubleTake = canDoubleTake ?? throw new ArgumentNullException(nameof(canDoubleTake));
            this.newRecord = newRecord ?? throw new ArgumentNullException(nameof(newRecord));
        }

        public IAtom<string> levelNum { get; }

        public IAtom<int> stars { get; }

        public IAtom<string> starsReward { get; }

        public IAtom<string> doubleTakeReward { get; }

        public ICollectionViewModel backpack { get; }

        public IAtom<bool> canDoubleTake { get; }

        public IAtom<bool> newRecord { get; }

        public Action? onTake { get; init; }

        public Action? onDoubleTake { get; init; }

        public Action? onReplay { get; init; }

        public void OnTake() => onTake.TryInvoke();

        public void OnDoubleTake() => onDoubleTake.TryInvoke();

        public void OnReplay() => onReplay.TryInvoke();
    }
}
