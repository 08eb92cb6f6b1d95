using System;
using BenchmarkDotNet.Attributes;
using Ostrel.Screens.Home;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// One frame of the menu camera's blend: mid-way (the share of the way to the target and the animator's float
    /// written), settled (nothing to do), beside the animator's float write alone, which a blend that writes every frame
    /// for ever would pay on every frame.
    /// </summary>
    [MemoryDiagnoser]
    public class MenuCameraBench
    {
        private const float FrameTime = 1f / 60f;
        private static readonly int s_blend = Animator.StringToHash(MainMenuCameraController.blendABStateParamName);

        private World m_world = null!;
        private MainMenuCameraController m_moving = null!;
        private MainMenuCameraController m_settled = null!;
        private Animator m_animator = null!;
        private bool m_focus;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            AppInfo.ContentRoot = CharacterBench.FindContent();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            var controller = Resources.Load<AnimatorController>("menu/MenuCamera") ?? throw new InvalidOperationException("menu/MenuCamera is missing");
            m_moving = Camera(controller);
            m_settled = Camera(controller);
            m_animator = m_moving.GetComponent<Animator>()!;
            m_world.Step(FrameTime);
        }

        private static MainMenuCameraController Camera(AnimatorController controller)
        {
            var camera = new SceneObject("Camera");
            camera.SetActive(false);
            camera.AddComponent<Animator>().Controller = controller;
            var blend = camera.AddComponent<MainMenuCameraController>();
            blend.transitionSpeed = 4;
            camera.SetActive(true);
            return blend;
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        /// <summary>The target turns each frame, so every call blends (never within the snap distance).</summary>
        [Benchmark(Baseline = true)]
        public float Blending()
        {
            m_focus = !m_focus;
            if (m_focus) m_moving.SetToFocus();
            else m_moving.SetToPanarama();
            m_moving.Blend(FrameTime);
            return m_moving.currentABStateTransition;
        }

        [Benchmark]
        public float Settled()
        {
            m_settled.Blend(FrameTime);
            return m_settled.currentABStateTransition;
        }

        [Benchmark]
        public float FloatWriteAlone()
        {
            m_animator.SetFloat(s_blend, 0.5f);
            return 0.5f;
        }
    }
}
