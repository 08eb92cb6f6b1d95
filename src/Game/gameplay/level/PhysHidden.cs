using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>An object a switch hides: <see cref="controlObject"/> is shown exactly while <see cref="active"/> is false.</summary>
    public sealed class PhysHidden : Script
    {
        /// <summary>True hides the object.</summary>
        public bool active;

        public SceneObject? controlObject;
        [NotSerialized] public bool prewActive;

        protected override void OnStart() => Follow();

        protected override void OnUpdate()
        {
            if (active != prewActive) Follow();
        }

        private void Follow()
        {
            prewActive = active;
            if (controlObject) controlObject!.SetActive(!active);
        }
    }
}
