using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A flying arrow: straight from its start to its end at <see cref="Speed"/>. It kills the character it strikes and
    /// sticks in it for <see cref="timerDestroy"/> seconds, flies through coins, chests and the hammer, and stops in
    /// anything else for good.
    /// </summary>
    public sealed class TrapArrowFly : Script
    {
        /// <summary>Units per second.</summary>
        public const float Speed = 75f;

        public Vector3 pointStart;
        public Vector3 pointEnd;

        /// <summary>The flight's length in seconds, and what is left of it.</summary>
        public float timer;
        public float _timer;

        public bool active;
        public bool autoDestroy;
        public float timerDestroy = 3f;

        /// <summary>The revive point of the character it kills.</summary>
        public SceneObject? spawn;

        /// <summary>Starts a flight from <paramref name="start"/> to <paramref name="end"/>, turned along it.</summary>
        public void Init(Vector3 start, Vector3 end)
        {
            pointStart = start;
            pointEnd = end;
            active = true;
            timer = _timer = StageMath.Distance(start, end) / Speed;
            // Coinciding ends give a flight of 0 s: the arrow lands at once instead of dividing by it.
            if (timer <= 0f) Transform.Position = end;
            var direction = end - start;
            if (StageMath.SqrMagnitude(direction) > 0f) Transform.Rotation = StageMath.LookRotation(direction);
        }

        protected override void OnUpdate()
        {
            float dt = Clock.DeltaTime;
            if (active && _timer > 0f)
            {
                _timer -= dt;
                Transform.Position = StageMath.Lerp(pointStart, pointEnd, 1f - _timer / timer);
            }
            if (!autoDestroy) return;
            timerDestroy -= dt;
            if (timerDestroy <= 0f) StageObject.Destroy(SceneObject);
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag(LevelTags.Player))
            {
                // A player collider of no character (a stray prop) stops the arrow and kills nobody.
                var death = LevelCharacters.DeathOf(other);
                if (death) death!.Kill(spawn ? spawn!.Transform : null, this);
                active = false;
                autoDestroy = true;
                Transform.SetParent(other.Transform, keepWorldPose: true);
            }
            else if (other.CompareTag(LevelTags.Chest) || other.CompareTag(LevelTags.Hammer) || other.CompareTag(LevelTags.Coin))
            {
                return;
            }
            else
            {
                active = false;
            }
            var own = GetComponent<Collider>();
            if (own) own!.Enabled = false;
            if (Transform.ChildCount > 0 && Transform.GetChild(0).SceneObject.GetComponent<TrailRenderer>() is { } trail) trail.Enabled = false;
        }
    }
}
