using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>A pole that turns from stop to go the first time anything enters its trigger.</summary>
    public sealed class LightPole : Script
    {
        public bool active;
        public SceneObject? lightStop;
        public SceneObject? lightGo;

        protected override void OnTriggerEnter(Collider other)
        {
            if (active) return;
            if (lightStop) lightStop!.SetActive(false);
            if (lightGo) lightGo!.SetActive(true);
            active = true;
        }
    }
}
