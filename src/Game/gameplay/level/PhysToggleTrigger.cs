using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A trigger that fires once per level: the first player entry runs a moving platform or, failing that, releases a
    /// block.
    /// </summary>
    public sealed class PhysToggleTrigger : Script
    {
        /// <summary>Fired; it never resets.</summary>
        public bool active;

        public SceneObject? controlObject;

        protected override void OnTriggerEnter(Collider other)
        {
            if (active || !other.CompareTag(LevelTags.Player)) return;
            active = true;
            if (!controlObject) return;
            if (controlObject!.GetComponent<PhysMovingPlatform>() is { } platform) platform.active = true;
            else if (controlObject.GetComponent<TrapFreeCrushDown>() is { } block) block.active = true;
            else LevelErrors.Report(this, $"'{controlObject.Name}' has neither a PhysMovingPlatform nor a TrapFreeCrushDown; nothing is switched.");
        }
    }
}
