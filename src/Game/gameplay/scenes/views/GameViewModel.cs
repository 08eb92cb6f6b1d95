using System;
using Ostrel.UI;

namespace Ostrel.Gameplay
{
    /// <summary>What the HUD shows and runs.</summary>
    public interface IGameViewModel
    {
        Action? onSettingsClick { get; }

        Action? onBackpackClick { get; }

        Action? onJump { get; }

        IGameSkipForAdsModel? skipForAdsModel { get; }

        IGameChestViewModel? chest { get; }

        ICurrencyModel? gold { get; }

        IGameJoystickViewModel? joystick { get; }
    }

    /// <summary>The HUD's model: its child views' models and the three button actions (unset: the button does nothing).</summary>
    public class GameViewModel : IGameViewModel
    {
        public IGameChestViewModel? chest { get; init; }

        public ICurrencyModel? gold { get; init; }

        public IGameJoystickViewModel? joystick { get; init; }

        public IGameSkipForAdsModel? skipForAdsModel { get; init; }

        public Action? onJump { get; init; }

        public Action? onSettingsClick { get; init; }

        public Action? onBackpackClick { get; init; }
    }
}
