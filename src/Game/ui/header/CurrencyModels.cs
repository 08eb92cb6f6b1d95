using System;

namespace Ostrel.UI
{
    /// <summary>How a fly-in's start position reads.</summary>
    public enum CurrencyPositionType
    {
        /// <summary>A world position, taken as it is.</summary>
        Legacy = 0,

        /// <summary>A point on the screen in pixels, turned into the counter's plane first.</summary>
        ScreenPoint = 1,
    }

    /// <summary>What a currency counter shows and what it runs.</summary>
    public interface ICurrencyModel
    {
        string name { get; }

        /// <summary>The amount text to show.</summary>
        string amount { get; }

        /// <summary>The text under the amount (the energy timer); empty for the others.</summary>
        string message { get; }

        /// <summary>Run each time a flying particle reaches the counter.</summary>
        Action? onParticleDestroyed { get; }

        /// <summary>Run when a burst of particles has ended.</summary>
        Action? onParticlesStop { get; }

        void OnAddClick();
    }

    /// <summary>What the currency header shows and what its buttons run.</summary>
    public interface ICurrenciesModel
    {
        ICurrencyModel gold { get; }

        ICurrencyModel ticket { get; }

        ICurrencyModel energy { get; }

        bool goldVisible { get; }

        bool ticketVisible { get; }

        bool energyVisible { get; }

        bool backVisible { get; }

        bool badInternet { get; }

        bool settingsVisibility { get; }

        bool AdOfferActive { get; }

        void OnBackClick();

        void OnSettingsClick();

        void OnAdOfferClick();
    }
}
