using System;
using System.Numerics;

namespace Ostrel.Gameplay
{
    /// <summary>What the on-screen stick reports its direction to.</summary>
    public interface IGameJoystickViewModel
    {
        Action<Vector2>? onMove { get; }
    }

    /// <summary>The stick's model: the action given each direction (inside the unit circle) while the stick is dragged.</summary>
    public class GameJoystickViewModel : IGameJoystickViewModel
    {
        public GameJoystickViewModel(Action<Vector2>? onMove)
        {
            this.onMove = onMove;
        }

        public Action<Vector2>? onMove { get; }
    }
}
