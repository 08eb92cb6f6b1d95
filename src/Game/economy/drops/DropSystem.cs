namespace Ostrel.DropSystem
{
    /// <summary>The drop tables' root asset, referred to by the application settings.</summary>
    [Placeholder]
    public class DropSystem : Stage.DataAsset
    {
    }
}
