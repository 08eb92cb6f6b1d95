using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The kind of surface a <see cref="TrapEffect"/> shows.</summary>
    public enum TrapMode
    {
        Water = 0,
        Thorns = 1,
        FlameThrower = 2,
    }

    /// <summary>The edge of the effect's volume that thorns show on.</summary>
    public enum AnchorMode
    {
        Top = 0,
        Down = 1,
    }

    /// <summary>
    /// Effects where the character touches water, thorns or fire: splashes at the water's surface (a big one for the
    /// body, a small one for the hammer), thorn particles at the volume's top or bottom, and, once per flame thrower,
    /// fire on the character that burns until its revive. The effects stay in the level.
    /// </summary>
    public sealed class TrapEffect : Script
    {
        /// <summary>The depth the effects show at, before the level's geometry.</summary>
        public const float EffectZ = 2.1f;

        /// <summary>The name of the fire effect put on a character.</summary>
        public const string FireName = "fire_trap";

        public TrapMode trapEffect;
        public SceneObject? particleSystemEffectBig;
        public SceneObject? particleSystemEffectSmall;
        public AnchorMode trapAnchor;

        /// <summary>This flame thrower has set a character on fire.</summary>
        public bool getFire;

        private bool m_reported;

        protected override void OnTriggerEnter(Collider other)
        {
            if (!particleSystemEffectBig || !particleSystemEffectSmall)
            {
                LevelErrors.ReportOnce(this, ref m_reported, $"an effect template is not set (particleSystemEffectBig: "
                    + $"{NameOf(particleSystemEffectBig)}, particleSystemEffectSmall: {NameOf(particleSystemEffectSmall)}); no effect shows.");
                return;
            }
            var at = other.Transform.Position;
            switch (trapEffect)
            {
                case TrapMode.FlameThrower:
                    if (other.CompareTag(LevelTags.Player) && !getFire) SetOnFire(other, at);
                    break;
                case TrapMode.Thorns:
                    if (other.CompareTag(LevelTags.Player)) Show(particleSystemEffectBig!, new Vector3(at.X, trapAnchor == AnchorMode.Down ? Bottom() : Top(), EffectZ));
                    break;
                default:
                    if (other.CompareTag(LevelTags.Player)) Show(particleSystemEffectBig!, new Vector3(at.X, Top(), EffectZ));
                    if (other.CompareTag(LevelTags.Hammer)) Show(particleSystemEffectSmall!, new Vector3(at.X, Top(), EffectZ));
                    break;
            }
        }

        // The fire goes on the character that entered (in a race, not the first one in the level), shown at once and
        // again on its death; its revive hides it.
        private void SetOnFire(Collider other, Vector3 at)
        {
            var death = LevelCharacters.DeathOf(other);
            if (!death) return;
            var fire = StageObject.Instantiate(particleSystemEffectBig!);
            fire.Name = FireName;
            fire.Transform.SetParent(other.Transform);
            death!.EffectTrap = fire;
            fire.Transform.Position = new Vector3(at.X, at.Y + 0.05f, EffectZ);
            fire.SetActive(true);
            getFire = true;
        }

        private static void Show(SceneObject template, Vector3 at)
        {
            var effect = StageObject.Instantiate(template, at, template.Transform.Rotation);
            effect.SetActive(true);
        }

        private float Top() => Volume().Max.Y;

        private float Bottom() => Volume().Min.Y;

        private Bounds Volume()
        {
            var own = GetComponent<Collider>();
            return own ? own!.Bounds : new Bounds(Transform.Position, Transform.Position);
        }

        private static string NameOf(SceneObject? template) => template ? template!.Name : "none";
    }
}
