using System;
using Ostrel.Async;

namespace Ostrel.Gameplay
{
    /// <summary>What the chest popup shows and runs.</summary>
    public interface IGameChestViewModel
    {
        IAtom<string> title { get; }

        void OnUnlockClick();
    }

    /// <summary>The chest popup's model: the chest's title and the unlock action (none: the button does nothing).</summary>
    public class GameChestViewModel : IGameChestViewModel
    {
        public GameChestViewModel(IAtom<string> title, Action? onUnlock)
        {
            this.title = title ?? throw new ArgumentNullException(nameof(title));
            this.onUnlock = onUnlock;
        }

        public IAtom<string> title { get; }

        public Action? onUnlock { get; }

        public void OnUnlockClick() => onUnlock.TryInvoke();
    }
}
