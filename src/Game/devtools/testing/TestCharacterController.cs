using Ostrel.Gameplay;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// Drives hammers with the pointer: every physics step while the primary button is held, each active hammer aims
    /// where the ray through the pointer meets its plane facing the camera, or at its last target when the ray misses.
    /// Without hammers set it takes those below it when it starts.
    /// </summary>
    public class TestCharacterController : Script
    {
        public HammerController[] Hammers = System.Array.Empty<HammerController>();

        protected override void OnStart()
        {
            if (Hammers.Length == 0) Hammers = GetComponentsInChildren<HammerController>();
        }

        protected override void OnFixedStep()
        {
            if (!Input.PointerHeld && !Input.PointerPressed) return;
            var camera = Camera.Main;
            if (camera is null) return;
            var ray = camera.ScreenPointToRay(Input.PointerPosition);
            var forward = camera.Transform.Forward;
            foreach (var hammer in Hammers)
            {
                if (hammer is null || !hammer.IsActiveAndEnabled) continue;
                var plane = hammer.GetPlane(forward);
                hammer.CalculatePhysics(ray.Intersect(plane, out float distance) ? ray.GetPoint(distance) : hammer.Target);
            }
        }
    }
}
