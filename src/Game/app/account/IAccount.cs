namespace Ostrel.Shell
{
    /// <summary>The player's stored state.</summary>
    [Placeholder]
    public interface IAccount
    {
    }
}
