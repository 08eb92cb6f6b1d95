using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>A kill volume: the character whose "Player" collider enters dies, to revive at <see cref="spawn"/>.</summary>
    public sealed class Trap : Script
    {
        /// <summary>The object whose transform is the revive point.</summary>
        public SceneObject? spawn;

        /// <summary>The death component last killed here.</summary>
        [NotSerialized] public CharacterDeath? characterDeath;

        protected override void OnTriggerEnter(Collider other)
        {
            if (!other.CompareTag(LevelTags.Player)) return;
            var death = LevelCharacters.DeathOf(other);
            if (!death) return;
            characterDeath = death;
            death!.Kill(spawn ? spawn!.Transform : null, this);
        }
    }
}
