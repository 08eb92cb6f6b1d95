using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The way a fan blows.</summary>
    public enum DirectionType
    {
        Up = 0,
        Down = 1,
        Right = 2,
        Left = 3,
    }

    /// <summary>
    /// A fan: every physics step it pushes each player body in its trigger. A side wind is strongest where
    /// <see cref="softStrength"/> is highest, read across the trigger from its downwind edge (0) to its upwind edge (1);
    /// an up or down wind is a constant force of 1. <see cref="active"/> only turns the blades: the wind always blows.
    /// </summary>
    public sealed class PhysFan : Script
    {
        public bool active;
        public DirectionType directionWind;
        public float windStrength = 500f;
        public AnimationCurve? softStrength;

        /// <summary>The blades.</summary>
        public SceneObject? fan;

        /// <summary>Degrees per frame about the blades' local y.</summary>
        public float speedRotate = 5f;

        /// <summary>The trigger's world bounds, taken on the first frame.</summary>
        [NotSerialized] public Vector3 m_Size;
        [NotSerialized] public Vector3 m_Min;
        [NotSerialized] public Vector3 m_Max;

        protected override void OnStart()
        {
            var own = GetComponent<Collider>();
            if (!own) return;
            var bounds = own!.Bounds;
            m_Size = bounds.Size;
            m_Min = bounds.Min;
            m_Max = bounds.Max;
        }

        protected override void OnUpdate()
        {
            if (active && fan) fan!.Transform.Rotate(Vector3.UnitY, speedRotate);
        }

        protected override void OnTriggerStay(Collider other)
        {
            if (!other.CompareTag(LevelTags.Player)) return;
            // The body on the collider's own object: the character's root, so its other player colliders add nothing.
            var body = other.GetComponent<Body>();
            if (body is null) return;
            body.AddForce(Wind(other.Transform.Position.X));
        }

        /// <summary>The force on a player body at <paramref name="x"/>.</summary>
        public Vector3 Wind(float x)
        {
            switch (directionWind)
            {
                case DirectionType.Up: return new Vector3(0, 1, 0);
                case DirectionType.Down: return new Vector3(0, -1, 0);
                case DirectionType.Left: return new Vector3(-windStrength * Soft(Upwind(x - m_Min.X)), 0, 0);
                default: return new Vector3(windStrength * Soft(Upwind(m_Max.X - x)), 0, 0);
            }
        }

        // How far upwind a body is across the trigger, 0 at the downwind edge to 1 at the fan's; a trigger of no width
        // is all fan (a division by zero otherwise).
        private float Upwind(float fromDownwindEdge)
        {
            float width = m_Max.X - m_Min.X;
            return width > 0f ? StageMath.Clamp01(fromDownwindEdge / width) : 1f;
        }

        private float Soft(float u) => softStrength is null ? 1f : softStrength.Evaluate(u);
    }
}
