using System;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Gameplay;
using Stage;

namespace Bench
{
    /// <summary>
    /// One world frame of 0.02 s (one fixed step) of the shipped character on flat ground, a finger held on the screen
    /// and moved round a circle so that the hammer keeps swinging and striking the ground. The baseline is the same
    /// frame with the input switched off, the hammer holding its targets: the difference is what the input and the
    /// aim step cost (there is no library alternative to run beside it).
    /// </summary>
    [MemoryDiagnoser]
    public class CharacterBench
    {
        [Params(true, false)]
        public bool Aiming;

        private World? m_world;
        private int m_frame;

        [GlobalSetup]
        public void Setup()
        {
            AppInfo.ContentRoot = FindContent();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            AppInfo.Reload();
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(10000, 1, 10);

            var template = Resources.Load<SceneObject>("CharacterGame") ?? throw new InvalidOperationException("no CharacterGame template");
            var character = StageObject.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity).GetComponent<CharacterController>()!;
            var cameraObject = new SceneObject("MainCamera(Clone)") { Tag = Tags.MainCamera };
            cameraObject.Transform.Position = new Vector3(0, 1, -12);
            var camera = cameraObject.AddComponent<Camera>();
            var controls = new SceneObject("Controls").AddComponent<CharacterControls>();
            controls.Create(camera, character);
            controls.UpdateControlMode(GameControlMode.Finger);
            // Past the start delay and warmed up: buffers at their high-water marks, the collider on.
            for (int i = 0; i < 200; i++) Frame();
            controls.IsActive = Aiming;
        }

        /// <summary>The finger a quarter of the screen from its centre, a turn every second.</summary>
        private void Frame()
        {
            float a = m_frame++ * 0.02f * 2f * MathF.PI;
            InputFeed.Touch(0, new Vector2(Screen.Width * 0.5f + MathF.Cos(a) * Screen.Width * 0.25f,
                Screen.Height * 0.5f + MathF.Sin(a) * Screen.Width * 0.25f));
            m_world!.Step(0.02f);
        }

        [Benchmark]
        public void Step() => Frame();

        [GlobalCleanup]
        public void Cleanup() => m_world?.Dispose();

        /// <summary>The repository's content folder, found upward from the running program (benchmarks run from copies).</summary>
        internal static string FindContent()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "CharacterGame.template.json"))) return candidate;
            }
            throw new DirectoryNotFoundException("No content folder with CharacterGame.template.json above " + AppContext.BaseDirectory);
        }
    }
}
