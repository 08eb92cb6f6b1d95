using System;
using Ostrel.Async;

namespace Ostrel.Screens.Home
{
    /// <summary>What the main menu page shows and does, in the order the view reads it.</summary>
    public interface IMainMenuModel
    {
        /// <summary>The number of the level the play button starts ("0" without one).</summary>
        IAtom<string> pveCounterText { get; }

        /// <summary>"unlocked/required" while races are locked, as "3/5".</summary>
        IAtom<string> pvpLockText { get; }

        IAtom<bool> pvpLocked { get; }

        IAtom<bool> socialVisible { get; }

        Action onPlay { get; }

        Action onPvp { get; }

        Action onLeaderboards { get; }
    }

    /// <summary>The main menu's model: the values its constructor receives.</summary>
    public sealed class MainMenuModel : IMainMenuModel
    {
        public MainMenuModel(IAtom<string> pveCounterText, IAtom<string> pvpLockText, IAtom<bool> pvpLocked, IAtom<bool> socialVisible,
            Action onPlay, Action onPvp, Action onLeaderboards)
        {
            this.pveCounterText = pveCounterText ?? throw new ArgumentNullException(nameof(pveCounterText));
            this.pvpLockText = pvpLockText ?? throw new ArgumentNullException(nameof(pvpLockText));
            this.pvpLocked = pvpLocked ?? throw new ArgumentNullException(nameof(pvpLocked));
            this.socialVisible = socialVisible ?? throw new ArgumentNullException(nameof(socialVisible));
            this.onPlay = onPlay ?? throw new ArgumentNullException(nameof(onPlay));
            this.onPvp = onPvp ?? throw new ArgumentNullException(nameof(onPvp));
            this.onLeaderboards = onLeaderboards ?? throw new ArgumentNullException(nameof(onLeaderboards));
        }

        public IAtom<string> pveCounterText { get; }

        public IAtom<string> pvpLockText { get; }

        public IAtom<bool> pvpLocked { get; }

        public IAtom<bool> socialVisible { get; }

        public Action onPlay { get; }

        public Action onPvp { get; }

        public Action onLeaderboards { get; }
    }
}
