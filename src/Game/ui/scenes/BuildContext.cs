namespace Ostrel.Arch.Scene
{
    /// <summary>The argument of every view-model builder; it carries nothing yet.</summary>
    public sealed class BuildContext
    {
        public static readonly BuildContext Instance = new();

        private BuildContext()
        {
        }
    }
}
