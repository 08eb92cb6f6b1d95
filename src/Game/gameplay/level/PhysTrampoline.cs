using System.Globalization;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A trampoline: while <see cref="active"/>, a player body that starts touching it is kicked once per contact along
    /// (a, 1 - a) x <see cref="force"/> x 10000, a = 1 - <see cref="angle"/> / 90 (90 straight up, 0 along +x; the
    /// direction is not normalised).
    /// </summary>
    public sealed class PhysTrampoline : Script
    {
        public const float ForceScale = 10000f;

        public bool active;
        public float force = 30f;
        public float angle;
        [NotSerialized] public bool prewActive;
        [NotSerialized] public float _angle;

        protected override void OnStart()
        {
            prewActive = active;
            _angle = 1f - angle / 90f;
        }

        protected override void OnUpdate() => prewActive = active;

        protected override void OnContactBegin(Contact contact)
        {
            var other = contact.Other;
            if (!active || !other.CompareTag(LevelTags.Player)) return;
            var body = other.GetComponent<Body>();
            if (body is null) return;
            body.AddForce(new Vector3(_angle, 1f - _angle, 0f) * (force * ForceScale));
            StageLog.Log(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", 1f - _angle, _angle), this);
        }
    }
}
