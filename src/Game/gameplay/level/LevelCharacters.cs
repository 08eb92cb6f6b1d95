using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The character a touching collider belongs to: the <see cref="CharacterController"/> on it or up its parents. In a
    /// race several characters share the level, so a trap or prop acts on the one that touched it, never the first found.
    /// </summary>
    public static class LevelCharacters
    {
        /// <summary>The character <paramref name="collider"/> is part of; null for a collider of no character.</summary>
        public static CharacterController? Of(Collider collider)
            => collider.GetComponentInParent<CharacterController>(includeInactive: true);

        /// <summary>The death component of the character <paramref name="collider"/> is part of; null when none.</summary>
        public static CharacterDeath? DeathOf(Collider collider)
        {
            var character = Of(collider);
            return character ? character!.GetComponent<CharacterDeath>() : null;
        }
    }
}
