using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A press button driving two objects with fixed thresholds: a jumper pad or a moving platform gets the button's
    /// state, a hidden object its inverse (a press shows it).
    /// </summary>
    public sealed class PhysToggleButtonDouble : PhysPressButton
    {
        public SceneObject? controlObject1;
        public SceneObject? controlObject2;

        /// <summary>0 none, 1 <see cref="PhysJumper"/>, 2 <see cref="PhysHidden"/>, 3 <see cref="PhysMovingPlatform"/>.</summary>
        [NotSerialized] public int IDcontrolObject1;
        [NotSerialized] public int IDcontrolObject2;

        private Script? m_controlled1;
        private Script? m_controlled2;

        protected override float LatchDistance => 0.2f;

        protected override float LatchedY => -0.64f;

        protected override float ReleasedY => -0.44f;

        protected override float PressTime => 5f;

        protected override void FindControlled()
        {
            IDcontrolObject1 = KindOf(controlObject1, 3, out m_controlled1);
            if (IDcontrolObject1 == 0) ReportNoControlled();
            IDcontrolObject2 = KindOf(controlObject2, 3, out m_controlled2);
            if (IDcontrolObject2 == 0) ReportNoControlled();
        }

        protected override void Send()
        {
            Send(IDcontrolObject1, m_controlled1);
            Send(IDcontrolObject2, m_controlled2);
        }

        private void Send(int kind, Script? controlled)
        {
            if (kind == 0) ReportNoControlled();
            else Switch(controlled, controlled is PhysHidden ? !active : active);
        }
    }
}
