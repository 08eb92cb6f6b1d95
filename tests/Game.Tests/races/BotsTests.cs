using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.Tests.Gameplay;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>The master's bot manager in an offline room (this client the master), frames driven, the world seeded.</summary>
    public class BotsTests : LevelTest
    {
        private static readonly Vector3 StartAt = new(2, 1, 0);
        private readonly BotAiModel m_medium = Resources.Load<BotAiModel>("config/bots/Medium")!;
        private PvPGameCanvas? m_overlay;

        private static BotRoomConfiguration Rule(float at = 0f, float x = 1, float y = 4, bool once = true, float delay = 0f,
            BotDifficulty difficulty = BotDifficulty.Medium, float chance = 0f) => new()
        {
            CreateTimeInterval = new Vector2(at, at),
            PlayersAtRoom = new Vector2(x, y),
            OncePerRoom = once,
            CreationNextDelay = new Vector2(delay, delay),
            Difficulty = difficulty,
            SkinSelectionChance = chance,
        };

        /// <summary>An offline room with <paramref name="players"/> characters (the first this client's), a start point, the overlay.</summary>
        private PvPBotState Race(BotConfiguration bots, int players = 1, BotNameGenerator? names = null)
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 10);
            var start = new SceneObject("Start");
            start.Transform.Position = StartAt;
            start.AddComponent<StartPoint>();
            RelayClient.Offline = true;
            RelayClient.JoinRandomRoom("Offline", 4);
            Frames(2);
            for (int i = 0; i < players; i++) RelayClient.Create("CharacterGame", new Vector3(-4 - 2 * i, 1, 0), Quaternion.Identity);
            var eye = new SceneObject("RaceCamera") { Tag = Tags.MainCamera };
            eye.Transform.Position = new Vector3(0, 2, -12);
            var camera = eye.AddComponent<Camera>();
            m_overlay = StageObject.Instantiate(Resources.Load<SceneObject>(PvPGameCanvas.TemplatePath)!).GetComponent<PvPGameCanvas>()!;
            m_overlay.Initialize(camera);
            var db = LevelsDb.Load();
            var room = new PvPRoomData
            {
                Settings = db.Settings,
                PvpGameBundle = new PvpGameBundle(Locator.Resolve<IAccount>(), db.Pvp, db.Mode(GameType.Race), bots, GameType.Race),
                PvPGameCanvas = m_overlay,
                StartPoint = start.Transform,
                GameCamera = camera,
            };
            return names is null ? new PvPBotState(room) : new PvPBotState(room, names);
        }

        private BotConfiguration Bots(int max, params BotRoomConfiguration[] rules)
            => new() { MaxBotCount = max, BotRoomConfigurations = rules.ToList(), BotsAi = new List<BotAiModel> { m_medium } };

        /// <summary>Checks once a frame for <paramref name="seconds"/>; the seconds since the first check at which bots came.</summary>
        private List<float> Run(PvPBotState state, float seconds)
        {
            var made = new List<float>();
            float began = Clock.RealtimeSinceStartup;
            while (Clock.RealtimeSinceStartup - began < seconds)
            {
                int before = state.BotCount;
                state.UpdateBots();
                for (int i = before; i < state.BotCount; i++) made.Add(Clock.RealtimeSinceStartup - began);
                Frame();
            }
            return made;
        }

        [Theory]
        [InlineData(1, 1)]
        [InlineData(2, 0)]
        public void TheDefaultRuleFiresBetweenEightAndFifteenSecondsOnlyForALonePlayer(int players, int bots)
        {
            var state = Race(Bots(2, new BotRoomConfiguration()), players);
            var made = Run(state, 20f);

            Assert.Equal(bots, made.Count);
            if (bots == 1) Assert.InRange(made[0], 8f, 15f);
            Assert.Equal(players + bots, CharacterView.CharacterViews.Count); // the second bot would need a rule for two
        }

        [Fact]
        public void ARuleForEveryRoomWaitsItsDelayBetweenBots()
        {
            var made = Run(Race(Bots(3, Rule(at: 1, once: false, delay: 3))), 12f);

            Assert.Equal(3, made.Count);
            Assert.InRange(made[0], 1f, 1.05f);
            Assert.InRange(made[1] - made[0], 3f, 3.05f);
            Assert.InRange(made[2] - made[1], 3f, 3.05f);
        }

        [Theory]
        [InlineData(2, false)]
        [InlineData(3, true)]
        [InlineData(9, true)]
        [InlineData(10, false)]
        public void TheMastersRacesStartedBoundARule(int started, bool fires)
        {
            Locator.Resolve<IAccount>().pvpLevelsStarted.value = started;
            var rule = Rule();
            rule.MinPlayedTimes = 3;
            rule.MaxPlayedTimes = 10;
            Assert.Equal(fires ? 1 : 0, Run(Race(Bots(2, rule)), 0.5f).Count);
        }

        [Fact]
        public void ARuleWhoseDifficultyHasNoBehaviourIsSkipped()
        {
            var state = Race(Bots(2, Rule(difficulty: BotDifficulty.Hard), Rule(difficulty: BotDifficulty.Medium)));
            Assert.Single(Run(state, 1f));
            var bot = CharacterView.CharacterViews.Single(v => v.IsBot);
            Assert.Same(m_medium, bot.Model!.BotAiModel);
        }

        [Fact]
        public void AnOverfullRoomLosesABotAndMakesNoneInThatCheck()
        {
            var state = Race(Bots(2, Rule(y: 5)), players: 4);
            var extra = RelayClient.CreateRoomObject("CharacterGame", StartAt, Quaternion.Identity)!.GetComponent<CharacterView>()!;
            extra.Model!.InitializeAsBot("Extra", m_medium);
            Assert.Equal(5, CharacterView.CharacterViews.Count);

            state.UpdateBots();
            Frame();
            Assert.True(extra.IsDestroyed);
            Assert.Equal(0, state.BotCount);
            Assert.Equal(4, CharacterView.CharacterViews.Count);
            Assert.All(CharacterView.CharacterViews, v => Assert.False(v.IsBot)); // players are never trimmed
        }

        [Theory]
        [InlineData(0f)]
        [InlineData(1f)]
        public void BotsAreLabelledRoomObjectsAtTheStartPointDrivenAndSkinnedByTheChance(float chance)
        {
            var state = Race(Bots(3, Rule(once: false, chance: chance)));
            state.UpdateBots();
            var bots = CharacterView.CharacterViews.Where(v => v.IsBot).ToList();
            Assert.Single(bots); // once per check: the rule's own time is now
            Assert.Equal(StartAt, bots[0].Transform.Position);
            Run(state, 0.2f);
            bots = CharacterView.CharacterViews.Where(v => v.IsBot).ToList();
            Assert.Equal(3, bots.Count);

            var first = bots[0];
            Assert.True(first.RelayView!.IsRoomObject && first.IsMine);
            Assert.True(first.Model!.IsBotActive && !first.IsMyPlayer);
            Assert.True(first.CharacterBotControls!.IsActive);
            Assert.All(bots, b => Assert.Contains(m_overlay!.MessageViews, l => l.Target == b.Transform && l.Message == b.Nickname && b.Nickname.Length > 0));

            var catalogue = first.CharacterController!.SkinItems;
            var worn = bots.SelectMany(b => b.CharacterController!.ActiveSkinItems).ToList();
            bool allFirst = worn.All(s => s.Item.name == catalogue.First(c => c.SkinType == s.SkinType).Skins[0]);
            Assert.Equal(chance == 0f, allFirst);
        }

        [Fact]
        public void ANamingFailureLeavesNoObjectAndTheNextCheckTriesAgain()
        {
            var broken = new BotNameGenerator(new[] { new BotNameSet { Rules = { "%100x" }, Syllables = { ["x"] = new List<string>() } } });
            var state = Race(Bots(2, Rule()), names: broken);

            state.UpdateBots();
            Frame();
            state.UpdateBots();
            Assert.Equal(0, state.BotCount);
            Assert.Single(CharacterView.CharacterViews);
            Assert.DoesNotContain(World.FindAll<RelayView>(), v => v.IsRoomObject);
            var said = Log.Entries.Where(e => e.Message.Contains("A bot could not be named")).ToList();
            Assert.Equal(2, said.Count);
            // One line each, the trace only in the entry's exception (which the console writes under --verbose).
            Assert.All(said, e => Assert.Equal("A bot could not be named; none is made in this check: System.InvalidOperationException: Syllable list for key:x is empty", e.Message));
            Assert.All(said, e => Assert.IsType<System.InvalidOperationException>(e.Exception));
        }

        [Fact]
        public void TheFirstCheckDrawsTheRulesTimesIntoTheirRecords()
        {
            var shipped = StageObject.Instantiate(LevelsDb.Load().BotConfiguration); // a fresh copy: the draws live in the records
            var state = Race(shipped);
            Assert.All(shipped.BotRoomConfigurations, r => Assert.Equal(0f, r.CreateAtTime));
            state.UpdateBots();
            Assert.All(shipped.BotRoomConfigurations, r => Assert.InRange(r.CreateAtTime, 8f, 15f));
            var made = Run(state, 60f);
            Assert.Equal(3, made.Count); // a lone player's room fills to four
            Assert.Equal(4, CharacterView.CharacterViews.Count);
        }
    
        [Fact]
        public void APictureOfARaceLevelWithBotsAndTheirLabels()
        {
            Scenes.Load("levels/race/race1");
            var control = World.FindFirst<GameControl>()!;
            Assert.True(FramesUntil(() => control.ready));
            var overlay = StageObject.Instantiate(Resources.Load<SceneObject>(PvPGameCanvas.TemplatePath)!).GetComponent<PvPGameCanvas>()!;
            overlay.Initialize(control.Camera);
            var db = LevelsDb.Load();
            var room = new PvPRoomData
            {
                Settings = db.Settings,
                PvpGameBundle = new PvpGameBundle(Locator.Resolve<IAccount>(), db.Pvp, db.Mode(GameType.Race), Bots(3, Rule(once: false, delay: 0.6f, chance: 0.5f)), GameType.Race),
                PvPGameCanvas = overlay,
                StartPoint = World.FindFirst<StartPoint>()!.Transform,
                GameCamera = control.Camera,
            };
            var player = control.Character!.GetComponent<CharacterView>()!;
            overlay.AddPlayerNickName(player.Transform, player.Nickname);
            var made = Run(new PvPBotState(room), 4f);
            Assert.Equal(3, made.Count);

            using var picture = ScreenPicture.Take();
            picture.Save("race-bots-labels");
            Assert.Equal(4, overlay.MessageViews.Count);
            Assert.All(overlay.MessageViews, l => Assert.True(l._label!.SceneObject.ActiveInHierarchy));
            // Each name sits above its character's head (the capsule's top), not on it.
            Assert.All(overlay.MessageViews, l =>
            {
                var head = control.Camera!.WorldToScreenPoint(l.Target!.Position + new Vector3(0, 1f, 0));
                float bottom = ((LayoutRect)l._label!.Transform).GetWorldCorners()[0].Y;
                Assert.True(bottom >= head.Y, $"{l.Message}'s label bottom {bottom} is below the head at {head.Y}");
            });
        }
    }
}
