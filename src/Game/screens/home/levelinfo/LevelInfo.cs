using System;
using Ostrel.Async;

namespace Ostrel.Screens.Home
{
    /// <summary>One star row of the level info popup: its star count, whether the player has reached it, its gold.</summary>
    public interface ILevelInfoStar
    {
        IAtom<int> star { get; }

        IAtom<bool> unlocked { get; }

        IAtom<string> reward { get; }
    }

    public sealed class LevelInfoStar : ILevelInfoStar
    {
        public LevelInfoStar(IAtom<int> star, IAtom<bool> unlocked, IAtom<string> reward)
        {
            this.star = star ?? throw new ArgumentNullException(nameof(star));
            this.unlocked = unlocked ?? throw new ArgumentNullException(nameof(unlocked));
            this.reward = reward ?? throw new ArgumentNullException(nameof(reward));
        }

        public IAtom<int> star { get; }

        public IAtom<bool> unlocked { get; }

        public IAtom<string> reward { get; }
    }

    /// <summary>The level info popup: the three star rows, the level number, the finish reward, the leaders, play.</summary>
    public interface ILevelInfo
    {
        ILevelInfoStar[] stars { get; }

        IAtom<string> levelNum { get; }

        IAtom<string> reward { get; }

        IAtom<string[]> leaderNames { get; }

        IAtom<string[]> leaderTimes { get; }

        void OnPlay();
    }

    public sealed class LevelInfo : ILevelInfo
    {
        public ILevelInfoStar[] stars { get; init; } = Array.Empty<ILevelInfoStar>();

        public IAtom<string> levelNum { get; init; } = Atom.Const(string.Empty);

        public IAtom<string> reward { get; init; } = Atom.Const(string.Empty);

        public IAtom<string[]> leaderNames { get; init; } = Atom.Const(Array.Empty<string>());

        public IAtom<string[]> leaderTimes { get; init; } = Atom.Const(Array.Empty<string>());

        public Action? onPlay { get; init; }

        public void OnPlay() => onPlay?.Invoke();
    }
}
