using System;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Economy;
using Ostrel.Localization;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Screens.Economy;
using Ostrel.Security.Crypt;
using Ostrel.Shell;
using Ostrel.Storage;
using Ostrel.Storage.Json;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// One frame of the roulette's reel at 60 frames a second, spin after spin (a spin is about 340 frames: 5 s of roll,
    /// 0.2 s of settle, 0.5 s of pause; the frame a spin ends starts the next), over the shipped page, items and roulette;
    /// beside a frame of a world whose one script moves six rectangles down and wraps them, the least a reel can do.
    /// The goal is 0 B and under 5 us a frame.
    /// </summary>
    [MemoryDiagnoser]
    public class RouletteRollerBench
    {
        private const float FrameTime = 1f / 60f;

        private World m_world = null!;
        private string m_data = null!;
        private RouletteRollerView m_reel = null!;
        private RouletteRollerModel m_model = null!;
        private AwardDef[] m_rewards = null!;
        private int m_spins;

        [GlobalSetup(Target = nameof(SpinFrame))]
        public void SetupReel()
        {
            Setup();
            Locator.Register<IStorage>(new JsonFileStorage(Path.Combine(m_data, "progress.dat"), new XorCrypt("bench")));
            var settings = new LocalAccountSettings();
            DataFormat.FromJsonOverwrite("{\"m_initialGold\": 200, \"m_rouletteGoldFee\": [100], \"m_rouletteTicketFee\": [1]}", settings);
            var account = new LocalAccount(settings);
            Locator.Register<IAccount>(account);
            var config = new ResourcesConfig();
            Locator.Register(new ItemRepo(new ItemRepoDef(config.GetRawNode("items"))));
            var roulette = new Roulette(new RouletteDef(config.GetRawNode("roulette")));
            roulette.UpdateItemsAmounts(account.spinGoldFee.value);
            Locator.Register(roulette);
            Locator.Register(new ResourcesService(new[] { Resources.Load<SpriteAtlas>("system/ItemIcons")! }));
            Localization.Initialize(Resources.Load<LocalizationSettings>("system/Localization")!);
            var page = StageObject.Instantiate(Resources.Load<SceneObject>(Defines.UI.Roulette)!, Canvas(), false);
            m_reel = page.GetComponentInChildren<RouletteRollerView>()!;
            m_model = new RouletteRollerModel();
            m_reel.model = m_model;
            m_rewards = new[] { AwardDef.NewKnifeAward("crystal"), AwardDef.NewGoldAward(120), AwardDef.NewTicketAward(3), AwardDef.NewEnergyAward(20) };
            // Two whole spins first, so the pools hold what a spin hands round.
            for (int i = 0; i < 700; i++) SpinFrame();
        }

        [GlobalSetup(Target = nameof(SixRectanglesFrame))]
        public void SetupRectangles()
        {
            Setup();
            var canvas = Canvas();
            var mover = canvas.SceneObject.AddComponent<SixRectangles>();
            for (int i = 0; i < 6; i++)
            {
                var rect = new SceneObject("Cell" + i).AddComponent<LayoutRect>();
                rect.SetParent(canvas, false);
                mover.rects[i] = rect;
            }
            m_world.Step(FrameTime);
        }

        private void Setup()
        {
            StageLog.ConsoleEnabled = false;
            AppInfo.ContentRoot = CharacterBench.FindContent();
            m_data = Path.Combine(Path.GetTempPath(), "roulette-bench", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(m_data);
            AppInfo.PersistentDataPath = m_data;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            AppInfo.Reload();
        }

        private static LayoutRect Canvas()
        {
            var canvas = new SceneObject("Canvas").AddComponent<LayoutRect>();
            canvas.SceneObject.AddComponent<Canvas>();
            return canvas;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            if (Directory.Exists(m_data)) Directory.Delete(m_data, recursive: true);
        }

        [Benchmark(Description = "a frame of the reel, spin after spin")]
        public void SpinFrame()
        {
            if (m_reel.rollState == RollState.None)
            {
                m_model.Roll();
                m_model.SetReward(m_rewards[m_spins++ % m_rewards.Length]);
            }
            m_world.Step(FrameTime);
        }

        [Benchmark(Baseline = true, Description = "a frame moving six rectangles")]
        public void SixRectanglesFrame() => m_world.Step(FrameTime);

        /// <summary>Moves six rectangles a step down each frame, each back up a reel's height when it leaves the bottom.</summary>
        private sealed class SixRectangles : Script
        {
            public readonly LayoutRect[] rects = new LayoutRect[6];

            protected override void OnUpdate()
            {
                for (int i = 0; i < rects.Length; i++)
                {
                    var y = rects[i].AnchoredPosition.Y - 13.7f;
                    rects[i].AnchoredPosition = new Vector2(0, y < -110 ? y + 660 : y);
                }
            }
        }
    }
}
