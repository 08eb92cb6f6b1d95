namespace Stage
{
    public sealed partial class World
    {
        private PhysicsSpace? m_physics;

        /// <summary>The world's physics: made on first use and stepped in every fixed step from then on.</summary>
        internal PhysicsSpace PhysicsSpace
        {
            get
            {
                if (m_physics is null)
                {
                    m_physics = new PhysicsSpace(this);
                    AddFixedStepSystem(m_physics);
                }
                return m_physics;
            }
        }

        internal PhysicsSpace? PhysicsSpaceOrNull => m_physics;
    }
}
