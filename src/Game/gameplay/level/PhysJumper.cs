using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A jumper pad: while <see cref="active"/>, a player body entering its trigger gets one upward kick of
    /// <see cref="forceJump"/> x 10000; its particles play exactly while it is active.
    /// </summary>
    public sealed class PhysJumper : Script
    {
        public bool active;
        public float forceJump = 30f;
        public ParticleSystem? particles;
        [NotSerialized] public bool prewActive;

        protected override void OnStart() => Follow();

        protected override void OnUpdate()
        {
            if (active != prewActive) Follow();
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (!active || !other.CompareTag(LevelTags.Player)) return;
            other.GetComponent<Body>()?.AddForce(0f, forceJump * PhysTrampoline.ForceScale, 0f);
        }

        private void Follow()
        {
            prewActive = active;
            if (!particles) return;
            if (active) particles!.Play();
            else particles!.Stop();
        }
    }
}
