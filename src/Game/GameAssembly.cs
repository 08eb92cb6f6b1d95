namespace Ostrel
{
    /// <summary>Marks the game's assembly, for code that needs to find it (type lookup, tests).</summary>
    public static class GameAssembly
    {
    }
}
