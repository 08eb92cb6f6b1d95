using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>A prop that wakes when touched: its kinematic body turns dynamic at the first collision, for good.</summary>
    public sealed class TouchActive : Script
    {
        public Body? rigidbody;

        protected override void OnContactBegin(Contact contact)
        {
            if (rigidbody) rigidbody!.IsKinematic = false;
            else StageLog.Log("Rigidbody not set!", this);
        }
    }
}
