using System.Runtime.CompilerServices;

namespace Ostrel
{
    /// <summary>Marks the game's assembly, for code that needs to find it (type lookup, tests).</summary>
    public static class GameAssembly
    {
        // A library's module initializer is rare, and CA2255 warns of it; here the wiring between the game's rooms must
        // exist before any level runs, whoever loads the assembly (the host, a test, a benchmark).
#pragma warning disable CA2255
        [ModuleInitializer]
        internal static void Initialize()
        {
            Races.RaceInstall.Install();
        }
#pragma warning restore CA2255
    }
}
