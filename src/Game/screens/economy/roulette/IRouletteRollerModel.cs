using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>What the roulette's reel asks of its model: the spin's start and stop, the cells it shows, their return.</summary>
    public interface IRouletteRollerModel
    {
        /// <summary>A spin starts: the reel begins to roll.</summary>
        event Action roll;

        /// <summary>A spin is given up: the reel stops where it is, without the end callback.</summary>
        event Action stop;

        /// <summary>The cell of the spin's reward.</summary>
        IRouletteRollerItemModel? GetLastWinnedItem();

        /// <summary>A new filler cell.</summary>
        IRouletteRollerItemModel GetRandomItem();

        /// <summary>A cell that has left the reel, for reuse.</summary>
        void ReuseModel(IRouletteRollerItemModel model);

        void OnRollBegin();

        void OnRollEnd();
    }

    /// <summary>One cell of the reel.</summary>
    public interface IRouletteRollerItemModel
    {
        /// <summary>The award type's key ("gold", "knife", ...), empty without a reward.</summary>
        IAtom<string> type { get; }

        /// <summary>The amount's text.</summary>
        IAtom<string> amount { get; }

        /// <summary>"common", "rare" or "epic" for an item, else "default".</summary>
        IAtom<string> itemRarity { get; }

        /// <summary>The item's icon; none for other rewards.</summary>
        IAtom<Sprite?> itemSprite { get; }
    }
}
