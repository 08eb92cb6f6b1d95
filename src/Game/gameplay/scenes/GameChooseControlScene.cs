using System;
using Ostrel.Arch.Scene;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Asks the player how to aim: the choice is stored under "game_control_type" in the preference storage
    /// (<see cref="GameControlMode"/> as an integer), then the callback runs. Storing tells the level nothing: the level
    /// applies the mode when the router's future completes. No header item shows over it.
    /// </summary>
    public class GameChooseControlScene : SingleViewScene<GameChooseControlView, GameChooseControl>
    {
        public const string ControlTypeKey = "game_control_type";

        private readonly IStorage m_preferences;
        private readonly Action m_callback;

        public GameChooseControlScene(Action callback)
        {
            m_callback = callback ?? throw new ArgumentNullException(nameof(callback));
            m_preferences = Locator.Resolve<IStorage>(Defines.ServiceNames.LocalStorage);
            SetHeader(HeaderState.Hidden);
            CreateView(Defines.UI.GameChooseControl, new GameChooseControl(OnJoystick, OnFinger));
        }

        private void OnJoystick() => Choose(GameControlMode.Joystick);

        private void OnFinger() => Choose(GameControlMode.Finger);

        private void Choose(GameControlMode mode)
        {
            m_preferences.SetInt(ControlTypeKey, (int)mode);
            m_callback();
        }
    }
}
