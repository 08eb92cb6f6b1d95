namespace Stage
{
    /// <summary>Holds the owner at the pose it had relative to the connected body (or the world) when the joint was made.</summary>
    public sealed class FixedJoint : Joint
    {
        private protected override void Describe(JointSolver s)
        {
            for (int i = 0; i < 3; i++)
            {
                s.Linear[i] = JointMotion.Locked;
                s.Angular[i] = JointMotion.Locked;
                s.LinearDrive[i] = JointDrive.None;
            }
            s.AngularDriveMode = 0;
            s.Motor = false;
        }
    }
}
