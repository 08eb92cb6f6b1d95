using Ostrel.Audio;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A coin: the character's body or hammer touching it picks it up, once, for one gold through the level controller
    /// it links. A coin without the link is still picked, gives nothing, and says so once.
    /// </summary>
    public sealed class Coin : SpinningPickup<Coin>
    {
        /// <summary>Run after a pickup; set in the level data.</summary>
        public WiredEvent onPicked = new();

        /// <summary>Picked: the object goes at the end of the frame and the coin ignores any later touch.</summary>
        [NotSerialized] public bool destroyed;

        public AudioEvent? audioEvent;

        /// <summary>The level controller the gold goes to; set in the level data.</summary>
        public GameControl? gameControl;

        private bool m_reportedLink;

        internal override bool Moves => !destroyed;

        protected override void OnTriggerEnter(Collider other)
        {
            // The body and the hammer entering in one step would otherwise give two gold for one coin.
            if (destroyed) return;
            var tag = other.SceneObject.Tag;
            if (tag != LevelTags.Player && tag != LevelTags.Hammer) return;
            var control = gameControl;
            if (control && !control!.Credits(other)) return;
            destroyed = true;
            StageObject.Destroy(SceneObject);
            if (audioEvent is not null) Audio.Audio.GetPlayer(audioEvent).Play();
            if (control) control!.AddCoin(1, Transform.Position);
            else LevelErrors.ReportOnce(this, ref m_reportedLink, "the coin has no gameControl link; its gold goes nowhere.");
            onPicked?.Invoke();
        }
    }

    public sealed class CoinSystem : SpinningSystem<Coin>
    {
        public CoinSystem()
        {
            startRotation = new System.Numerics.Vector3(-90f, 0f, 0f);
            rotationAxis = StageMath.Forward;
        }
    }
}
