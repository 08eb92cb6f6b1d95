namespace Ostrel.Gameplay
{
    /// <summary>How the local player aims the hammer; stored as an integer under "game_control_type".</summary>
    public enum GameControlMode
    {
        Joystick = 0,
        Finger = 1,
    }
}
