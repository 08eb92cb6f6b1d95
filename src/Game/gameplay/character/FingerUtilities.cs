using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The state of the finger that aims, by its touch phase.</summary>
    public enum FingerState
    {
        None = 0,
        Down = 1,
        Pressed = 2,
        Up = 3,
    }

    /// <summary>Reads the touch screen for the aiming finger.</summary>
    public static class FingerUtilities
    {
        /// <summary>
        /// The first touch, in order, that is not over an interface element: its screen position (z = 0) and its state
        /// by phase. With no such touch the position is zero and the state <see cref="FingerState.None"/>.
        /// </summary>
        public static FingerState GetFingerState(out Vector3 screenPosition)
        {
            var touches = Input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                if (PointerEvents.IsPointerOverInterface(touch.FingerId)) continue;
                screenPosition = new Vector3(touch.Position, 0f);
                return touch.Phase switch
                {
                    TouchPhase.Began => FingerState.Down,
                    TouchPhase.Moved or TouchPhase.Stationary => FingerState.Pressed,
                    TouchPhase.Ended => FingerState.Up,
                    _ => FingerState.None,
                };
            }
            screenPosition = Vector3.Zero;
            return FingerState.None;
        }
    }
}
