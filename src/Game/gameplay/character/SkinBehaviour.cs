using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>On every skin resource: names the skin's optional mask, a second object placed apart from the skin.</summary>
    public sealed class SkinBehaviour : Script
    {
        [Serialize] private Transform? _mask = null;

        public Transform? Mask => _mask;
    }
}
