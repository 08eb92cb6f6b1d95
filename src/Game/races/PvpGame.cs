using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Gameplay;

namespace Ostrel.Races
{
    /// <summary>The race HUD's model, in slot order.</summary>
    public interface IPvpGame
    {
        /// <summary>The other racers' progress, 0..1, in the order of the character registry; refilled in place every racing frame.</summary>
        IAtom<List<float>> Progress { get; }

        /// <summary>The local player's progress, 0..1.</summary>
        IMutableAtom<float> MyProgress { get; }

        IAtom<string> status { get; }

        IGameJoystickViewModel joystick { get; }
    }

    /// <summary>The race HUD's model: the four values it is given.</summary>
    public sealed class PvpGame : IPvpGame
    {
        public PvpGame(IAtom<List<float>> progress, IMutableAtom<float> myProgress, IAtom<string> status, IGameJoystickViewModel joystick)
        {
            Progress = progress ?? throw new ArgumentNullException(nameof(progress));
            MyProgress = myProgress ?? throw new ArgumentNullException(nameof(myProgress));
            this.status = status ?? throw new ArgumentNullException(nameof(status));
            this.joystick = joystick ?? throw new ArgumentNullException(nameof(joystick));
        }

        public IAtom<List<float>> Progress { get; }

        public IMutableAtom<float> MyProgress { get; }

        public IAtom<string> status { get; }

        public IGameJoystickViewModel joystick { get; }
    }
}
