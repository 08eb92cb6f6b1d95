using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The box boost's button: counts the requests ("Box - n", at most "Box - 5 (max)") and asks for a box.</summary>
    public sealed class BoxUI : Script
    {
        public TextLabel? counter;
        public int numBox;

        public void CreateBox()
        {
            BoostSpawner.Count(ref numBox, counter, "Box - ", "Box - 5 (max)");
            Box.createBox = true;
        }
    }
}
