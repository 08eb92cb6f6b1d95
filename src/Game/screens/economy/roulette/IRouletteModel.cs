using System;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Screens.Economy
{
    /// <summary>What the roulette page shows and does, in the order the view reads it.</summary>
    public interface IRouletteModel
    {
        IRouletteRollerModel roller { get; }

        /// <summary>Gold is short of the fee and a rewarded advertisement would give a free spin.</summary>
        IAtom<bool> canAdsRoll { get; }

        IAtom<string> goldFee { get; }

        IAtom<string> ticketFee { get; }

        IAtom<bool> goldRollInteractable { get; }

        IAtom<bool> ticketRollInteractable { get; }

        void OnGoldPlay();

        void OnTicketPlay();
    }

    /// <summary>A plain holder of the roulette page's values, each settable; the page itself is its own model.</summary>
    public sealed class RouletteModel : IRouletteModel
    {
        public RouletteModel(IRouletteRollerModel roller, IAtom<bool> canAdsRoll, IAtom<string> goldFee, IAtom<string> ticketFee,
            IAtom<bool> goldRollInteractable, IAtom<bool> ticketRollInteractable, Action onGoldPlay, Action onTicketPlay)
        {
            this.roller = roller ?? throw new ArgumentNullException(nameof(roller));
            this.canAdsRoll = canAdsRoll ?? throw new ArgumentNullException(nameof(canAdsRoll));
            this.goldFee = goldFee ?? throw new ArgumentNullException(nameof(goldFee));
            this.ticketFee = ticketFee ?? throw new ArgumentNullException(nameof(ticketFee));
            this.goldRollInteractable = goldRollInteractable ?? throw new ArgumentNullException(nameof(goldRollInteractable));
            this.ticketRollInteractable = ticketRollInteractable ?? throw new ArgumentNullException(nameof(ticketRollInteractable));
            this.onGoldPlay = onGoldPlay ?? throw new ArgumentNullException(nameof(onGoldPlay));
            this.onTicketPlay = onTicketPlay ?? throw new ArgumentNullException(nameof(onTicketPlay));
        }

        public IRouletteRollerModel roller { get; set; }

        public IAtom<bool> canAdsRoll { get; set; }

        public IAtom<string> goldFee { get; set; }

        public IAtom<string> ticketFee { get; set; }

        public IAtom<bool> goldRollInteractable { get; set; }

        public IAtom<bool> ticketRollInteractable { get; set; }

        public Action onGoldPlay { get; set; }

        public Action onTicketPlay { get; set; }

        public void OnGoldPlay() => onGoldPlay();

        public void OnTicketPlay() => onTicketPlay();
    }

    /// <summary>What the fee step of a spin gives: the reward drawn and already granted.</summary>
    public readonly record struct SpinData(AwardDef reward);
}
