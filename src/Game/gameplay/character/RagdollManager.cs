using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>Wakes the ragdoll: a hammer striking it makes its central body dynamic.</summary>
    public sealed class RagdollManager : Script
    {
        public Body? center;

        protected override void OnContactBegin(Contact contact)
        {
            if (center && contact.Other.CompareTag(LevelTags.Hammer)) center!.IsKinematic = false;
        }
    }
}
