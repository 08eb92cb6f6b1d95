using System;

namespace Ostrel.Gameplay
{
    /// <summary>The control-mode choice's model: what each of its two buttons runs.</summary>
    public class GameChooseControl
    {
        public GameChooseControl(Action? onJoystick, Action? onFinger)
        {
            this.onJoystick = onJoystick;
            this.onFinger = onFinger;
        }

        public Action? onJoystick { get; }

        public Action? onFinger { get; }
    }
}
