using System.Linq;
using BenchmarkDotNet.Attributes;
using Game.Tests.Gameplay.Levels;
using Ostrel.Gameplay;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// A coin picked up in level 8 as the player's character touches it: the touch (the gold through the coin's linked
    /// level controller, its sound, the header's fly-in) and the frame that follows, beside the same frame without a
    /// pickup. Every iteration opens the level afresh and picks its coins one an invocation, in the level's order.
    /// Goal: 0 B a pickup beyond the frame.
    /// </summary>
    [MemoryDiagnoser]
    [InvocationCount(Pickups, 1)]
    public class CoinPickupBench
    {
        private const int Pickups = 20;

        private LevelPlaythrough? m_run;
        private Coin[] m_coins = System.Array.Empty<Coin>();
        private Collider? m_body;
        private int m_next;

        [GlobalSetup]
        public void Quiet() => StageLog.ConsoleEnabled = false;

        [IterationSetup]
        public void OpenLevel8()
        {
            m_run = LevelFrames.Open("1-8", seed: 8, settleSeconds: 20);
            for (int i = 0; i < 30; i++) m_run.Step();
            m_coins = m_run.World.FindAll<Coin>().Where(c => !c.destroyed).OrderBy(c => c.InstanceId).ToArray();
            m_body = m_run.Control.Character!.GetComponent<CapsuleCollider>();
            m_next = 0;
        }

        [IterationCleanup]
        public void Close() => m_run!.Dispose();

        [Benchmark(Baseline = true, Description = "a frame of level 8")]
        public void Frame() => m_run!.Step();

        [Benchmark(Description = "a coin picked up, then the frame")]
        public void Pickup()
        {
            // The bot may have reached a coin first: the next one still standing.
            while (m_coins[m_next].destroyed) m_next++;
            m_coins[m_next++].InvokeTriggerEnter(m_body!);
            m_run!.Step();
        }
    }
}
