using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A press button driving one object: a jumper pad, a hidden object, a moving platform or an arrow launcher gets the
    /// button's state as its switch (a press turns the pad on, hides the object, runs the platform, fires one arrow).
    /// </summary>
    public sealed class PhysToggleButton : PhysPressButton
    {
        public SceneObject? controlObject;
        public float minimalDistance = 0.2f;
        public float minimalPositionY = -0.64f;
        public float maximumPositionY = -0.44f;

        /// <summary>0 none, 1 <see cref="PhysJumper"/>, 2 <see cref="PhysHidden"/>, 3 <see cref="PhysMovingPlatform"/>, 4 <see cref="TrapArrow"/>.</summary>
        [NotSerialized] public int IDcontrolObject;

        private Script? m_controlled;

        protected override float LatchDistance => minimalDistance;

        protected override float LatchedY => minimalPositionY;

        protected override float ReleasedY => maximumPositionY;

        protected override void FindControlled()
        {
            IDcontrolObject = KindOf(controlObject, 4, out m_controlled);
            if (IDcontrolObject == 0) ReportNoControlled();
        }

        protected override void Send()
        {
            if (IDcontrolObject == 0) ReportNoControlled();
            else Switch(m_controlled, active);
        }
    }
}
