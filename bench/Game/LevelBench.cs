using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench
{
    /// <summary>
    /// One world frame of a level's pickups: 100 coins and 10 chests from the shipped templates, spun and bobbed by the
    /// shipped registries. The baseline is the same frame without the registries (the kinematic bodies stand still):
    /// the difference is what the shared motion costs.
    /// </summary>
    [MemoryDiagnoser]
    public class LevelBench
    {
        [Params(true, false)]
        public bool Registries;

        private World? m_world;

        [GlobalSetup]
        public void Setup()
        {
            AppInfo.ContentRoot = CharacterBench.FindContent();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            AppInfo.Reload();
            if (Registries) StageObject.Instantiate(Resources.Load<SceneObject>("level/Systems")!);
            var coin = Resources.Load<SceneObject>("level/Coin")!;
            var chest = Resources.Load<SceneObject>("level/ChestWooden")!;
            for (int i = 0; i < 100; i++) StageObject.Instantiate(coin, new Vector3(i * 2, 1, 0), Quaternion.Identity);
            for (int i = 0; i < 10; i++) StageObject.Instantiate(chest, new Vector3(i * 3, 5, 0), Quaternion.Identity);
            for (int i = 0; i < 100; i++) m_world.Step(0.02f);
        }

        [Benchmark]
        public void Step() => m_world!.Step(0.02f);

        [GlobalCleanup]
        public void Cleanup() => m_world?.Dispose();
    }
}
