using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The character's jetpack: every physics step while <see cref="use"/> is set it puffs two particles and pushes its
    /// body away from the nozzle (the particle system) by <see cref="force"/> as an acceleration.
    /// </summary>
    public sealed class JetPack : Script
    {
        /// <summary>Thrust on, for every jetpack (the boost panel's button holds it).</summary>
        public static bool use;

        public ParticleSystem? particleSystem;
        public float force = 100f;

        // A flag left set by the last level must not fire this one's jetpack.
        protected override void OnCreated() => use = false;

        protected override void OnFixedStep()
        {
            if (!use) return;
            if (particleSystem) particleSystem!.Emit(2);
            var body = GetComponent<Body>();
            if (body is null || !particleSystem) return;
            // A nozzle at the object's own position has no direction: it pushes nothing rather than NaN.
            var away = StageMath.NormalizeSafe(Transform.Position - particleSystem!.Transform.Position);
            if (away != Vector3.Zero) body.AddForce(away * force, ForceMode.Acceleration);
        }
    }
}
