using Ostrel.Arch.View;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>What the pause and lose screens share of the run's backpack.</summary>
    internal static class GameBackpack
    {
        /// <summary>
        /// Shows the backpack's heading only over cells: an empty backpack has no text of its own, and a heading over
        /// nothing reads as a list that failed to show. Called in a render, the read of the items makes the heading follow
        /// them.
        /// </summary>
        public static void Head(SceneObject? heading, ICollectionViewModel? backpack)
        {
            if (heading) heading!.SetActive(backpack is { items.Length: > 0 });
        }
    }
}
