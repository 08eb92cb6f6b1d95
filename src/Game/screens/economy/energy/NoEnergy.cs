using System;
using Ostrel.Async;

namespace Ostrel.Screens.Economy
{
    /// <summary>One offer of the no-energy popup: the energy it gives ("+100"), its price text and its action.</summary>
    public sealed class NoEnergyPurchase
    {
        public NoEnergyPurchase(string reward, string price, Action onBuy)
        {
            this.reward = reward ?? throw new ArgumentNullException(nameof(reward));
            this.price = price ?? throw new ArgumentNullException(nameof(price));
            this.onBuy = onBuy ?? throw new ArgumentNullException(nameof(onBuy));
        }

        public string reward { get; }

        public string price { get; }

        public Action onBuy { get; }
    }

    /// <summary>The no-energy popup's model: the energy texts (following the energy) and the three offers.</summary>
    public sealed class NoEnergy
    {
        public NoEnergy(IAtom<string> energyTime, IAtom<string> energyCount, NoEnergyPurchase adPurchase, NoEnergyPurchase goldPurchase,
            NoEnergyPurchase ticketPurchase, Action onClose)
        {
            this.energyTime = energyTime ?? throw new ArgumentNullException(nameof(energyTime));
            this.energyCount = energyCount ?? throw new ArgumentNullException(nameof(energyCount));
            this.adPurchase = adPurchase ?? throw new ArgumentNullException(nameof(adPurchase));
            this.goldPurchase = goldPurchase ?? throw new ArgumentNullException(nameof(goldPurchase));
            this.ticketPurchase = ticketPurchase ?? throw new ArgumentNullException(nameof(ticketPurchase));
            this.onClose = onClose ?? throw new ArgumentNullException(nameof(onClose));
        }

        /// <summary>The time until energy is full, or "ENERGY_VIEW_MAX"'s text when it is.</summary>
        public IAtom<string> energyTime { get; }

        public IAtom<string> energyCount { get; }

        public NoEnergyPurchase adPurchase { get; }

        public NoEnergyPurchase goldPurchase { get; }

        public NoEnergyPurchase ticketPurchase { get; }

        public Action onClose { get; }
    }
}
