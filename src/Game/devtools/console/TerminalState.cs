namespace Ostrel.DevTools
{
    /// <summary>How far the console's window is open.</summary>
    public enum TerminalState
    {
        Close = 0,
        OpenSmall = 1,
        OpenFull = 2,
    }
}
