using System.Numerics;
using Stage.Tests.Physics.Joints;

namespace Stage.Tests.Media
{
    /// <summary>
    /// A turned perspective camera and a turned orthographic one map a sweep of screen points to rays, aimed at a
    /// plane as the finger aims the hammer, and a sweep of world points back to the screen. Returns a hash of every
    /// ray and screen point: a replay of recorded touches sees these bits.
    /// </summary>
    internal static class CameraSweep
    {
        public const int Points = 64;

        public static ulong Run()
        {
            var perspective = new SceneObject("Perspective").AddComponent<Camera>();
            perspective.FieldOfView = 47f;
            perspective.Transform.Position = new Vector3(0.3f, 1.7f, -11f);
            perspective.Transform.Rotation = StageMath.Euler(8.5f, -13f, 2.5f);
            var orthographic = new SceneObject("Orthographic").AddComponent<Camera>();
            orthographic.Orthographic = true;
            orthographic.OrthographicSize = 6.5f;
            orthographic.Transform.Position = new Vector3(-2f, 0.5f, -9f);
            orthographic.Transform.Rotation = StageMath.Euler(-4f, 21f, -7f);
            var plane = Planes.Through(Vector3.Zero, StageMath.Forward);

            ulong h = HammerSwing.HashStart;
            foreach (var camera in new[] { perspective, orthographic })
            {
                for (int i = 0; i < Points; i++)
                {
                    float a = i * 0.37f;
                    var screen = new Vector2(Screen.Width * (0.5f + 0.45f * StageMath.Cos(a)), Screen.Height * (0.5f + 0.45f * StageMath.Sin(a * 1.3f)));
                    var ray = camera.ScreenPointToRay(screen);
                    ray.Intersect(plane, out float distance);
                    var aim = ray.GetPoint(distance);
                    h = HammerSwing.Mix(h, ray.Origin, new Quaternion(ray.Direction, distance));
                    var world = new Vector3(4f * StageMath.Sin(a), 3f * StageMath.Cos(a * 0.7f), 2f * StageMath.Sin(a * 1.9f));
                    h = HammerSwing.Mix(h, aim, new Quaternion(camera.WorldToScreenPoint(world), 0));
                }
            }
            return h;
        }
    }
}
