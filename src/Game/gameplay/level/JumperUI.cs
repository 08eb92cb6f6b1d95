using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The jumper boost's button: counts the requests ("Jumper - n", at most "Jumper - 5 (max)") and asks for a pad.</summary>
    public sealed class JumperUI : Script
    {
        public TextLabel? counter;
        public int numJumper;

        public void CreateJumper()
        {
            BoostSpawner.Count(ref numJumper, counter, "Jumper - ", "Jumper - 5 (max)");
            Jumper.createJumper = true;
        }
    }
}
