using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>Builds rewards from the named drop tables ("Roulette", "WoodenChest", "GoldenChest").</summary>
    public interface IAwardBuilder
    {
        AwardDef BuildAward(string name);
    }
}
