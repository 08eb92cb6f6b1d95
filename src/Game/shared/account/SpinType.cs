namespace Ostrel.Shell
{
    /// <summary>How a roulette spin is paid.</summary>
    public enum SpinType
    {
        Gold = 0,
        Tickets = 1,
        Free = 2,
    }
}
