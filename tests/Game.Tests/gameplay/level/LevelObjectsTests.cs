/*
 * Checks how coins, chests, tips, checkpoints, doors, finish points and funnels register
 * themselves, move and report to the level's GameControl. A typical test readies the "Pickups"
 * level, subscribes to the controller's events, and then either calls a trigger handler directly
 * with a character's collider or puts the object on the character and steps frames so that the
 * physics does it. Objects placed from a template have no gameControl link until the test sets
 * one. A frame lasts 0.02 s, and a destroyed object is gone after the next frame, so several
 * checks depend on where Frame() is called.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Analytics;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>The level's registries and pickups on the fixture level "tests/Pickups" and on shipped templates.</summary>
    public sealed class LevelObjectsTests : LevelTest
    {
        /// <summary>
        /// Looks the object up by name in the current world, so a level must be loaded first. An
        /// unknown name throws here, while a missing component comes back as null and fails at its
        /// first use.
        /// </summary>
        private static T Named<T>(string name) where T : Component
            => Stage.World.Current.FindObject(name)!.GetComponent<T>()!;

        /// <summary>
        /// The capsule stands for the character's body in the direct trigger calls; pickups and
        /// doors tell it apart from the hammer's head and the feet box.
        /// </summary>
        private static Collider Capsule(CharacterController character) => character.GetComponent<CapsuleCollider>()!;

        private static Collider HammerHead(CharacterController character) => character.hammer!.HammerCollider!;

        /// <summary>A registered component of the wrong kind for its list.</summary>
        private sealed class Misfiled : SceneComponent<Checkpoint>
        {
        }

        /// <summary>
        /// The registry is one static list per component type, and the system exposes that same
        /// list. Enabling appends and disabling removes, so a component that is switched off and on
        /// again moves to the end: a, b, c becomes a, c and then a, c, b.
        /// </summary>
        [Fact]
        public void TheListsFollowEnableOrderAndDropDisabledAndDestroyedItems()
        {
            // The checkpoints exist before the system does, which shows that they register without
            // it.
            var a = new SceneObject("A").AddComponent<Checkpoint>();
            var b = new SceneObject("B").AddComponent<Checkpoint>();
            var c = new SceneObject("C").AddComponent<Checkpoint>();
            var system = new SceneObject("Systems").AddComponent<CheckpointSystem>();
            Assert.Equal(new[] { a, b, c }, system.components);
            Assert.Same(SceneComponentCollection<Checkpoint>.components, system.components);

            b.Enabled = false;
            Assert.Equal(new[] { a, c }, system.components);
            b.Enabled = true;
            Assert.Equal(new[] { a, c, b }, system.components);
            StageObject.Destroy(a.SceneObject);
            // Destruction takes effect with the frame, so the list is compared after it.
            Frame();
            Assert.Equal(new[] { c, b }, system.components);

            // Misfiled registers under Checkpoint without being one. The failed cast ends up in
            // the log instead of reaching the caller, and the list stays as it was.
            new SceneObject("Wrong").AddComponent<Misfiled>();
            Assert.Contains(Log.Entries, e => e.Message.Contains(nameof(System.InvalidCastException)));
            Assert.Equal(new[] { c, b }, system.components);
        }

        [Fact]
        public void AllCoinsShareOneRotationAndPhaseAboutTheirOwnOrigins()
        {
            ReadyLevel("Pickups");
            var a = Named<Coin>("CoinA");
            var b = Named<Coin>("CoinB");
            Frames(30);

            Assert.Equal(a.body!.Rotation, b.body!.Rotation);
            // The coins stand at different places, so their offsets from moveOrigin are compared:
            // equal offsets mean the same phase of the bobbing.
            Assert.Equal(a.Transform.Position - a.moveOrigin, b.Transform.Position - b.moveOrigin);
            Assert.Equal(new Vector3(-30, 1, 0), a.moveOrigin);
            Assert.NotEqual(StageMath.Euler(-90, 0, 0), a.body.Rotation); // it spins
            // CoinA's origin is at height 1, so what is left of Y is the bob, at most 0.2 either
            // way. The check against 0 below rules out a coin that doesn't move.
            float bob = a.Transform.Position.Y - 1f;
            Assert.InRange(bob, -0.2f, 0.2f);
            Assert.NotEqual(0f, bob);
        }

        [Fact]
        public void AChestThatDoesNotRotateStaysStillAndRegisteredAndUnlocks()
        {
            // LoadLevel is used instead of ReadyLevel so that rotate is off, and the pose
            // recorded, before a frame can move the chest.
            var control = LoadLevel("Pickups");
            var chest = Named<Chest>("Chest2");
            chest.rotate = false;
            var pose = (chest.Transform.Position, chest.Transform.Rotation);
            Assert.True(FramesUntil(() => control.ready));
            Frames(20);

            Assert.Equal(pose, (chest.Transform.Position, chest.Transform.Rotation));
            // Chest1 has turned in the same frames, so Chest2 stood still because of its own flag
            // and not because chests were idle.
            Assert.NotEqual(Named<Chest>("Chest1").Transform.Rotation, chest.Transform.Rotation);
            Assert.Contains(chest, SceneComponentCollection<Chest>.components);
            // Unlocking hides the chest's m_root, and standing still has not taken the chest out
            // of the list that UnlockChest searches.
            control.UnlockChest(2);
            Assert.False(chest.m_root!.ActiveSelf);
            Assert.True(Log.Contains("Unlock chest Chest2"));
        }

        [Fact]
        public void ACoinEnabledLateBobsAboutItsOwnPlace()
        {
            ReadyLevel("Pickups");
            // This coin appears when the others are already turning. It takes its own place as
            // moveOrigin but joins the shared rotation, so it matches CoinA's at once.
            var late = Place("level/Coin", new Vector3(-60, 2, 0)).GetComponent<Coin>()!;
            Frames(20);

            Assert.Equal(new Vector3(-60, 2, 0), late.moveOrigin);
            // The margin of 1e-4 on top of the 0.2 amplitude covers float rounding.
            Assert.InRange(Vector3.Distance(late.Transform.Position, late.moveOrigin), 0f, 0.2f + 1e-4f);
            Assert.Equal(Named<Coin>("CoinA").body!.Rotation, late.body!.Rotation);
        }

        [Fact]
        public void ACoinCountsOnceForTheBodyOrTheHammerAndReportsItsScreenPoint()
        {
            var control = ReadyLevel("Pickups");
            var character = control.Character!;
            var seen = new List<(int Coins, Vector3 Screen)>();
            control.coinsAdded += (coins, screen) => seen.Add((coins, screen));

            // The hammer alone picks a coin up.
            var a = Named<Coin>("CoinA");
            a.InvokeTriggerEnter(HammerHead(character));
            // The flag is set within the trigger call, before the object itself goes with the next
            // frame.
            Assert.True(a.destroyed);
            // The event carries the coin's place projected by the level's camera. No frame has
            // passed, so the same projection gives an equal value here.
            Assert.Equal(new[] { (1, control.Camera!.WorldToScreenPoint(a.Transform.Position)) }, seen);

            // The body and the hammer in one step: one gold.
            var b = Named<Coin>("CoinB");
            b.InvokeTriggerEnter(Capsule(character));
            // No frame runs between the two calls, so the coin still exists at the second one; its
            // destroyed flag is what keeps it from counting twice. The two events are one for
            // CoinA and one for CoinB.
            b.InvokeTriggerEnter(HammerHead(character));
            Assert.Equal(2, seen.Count);
            Frame();
            Assert.True(a.IsDestroyed && b.IsDestroyed);
            Assert.DoesNotContain(a, SceneComponentCollection<Coin>.components);

            // Anything else is not the character.
            var c = Place("level/Coin", new Vector3(-70, 1, 0)).GetComponent<Coin>()!;
            c.InvokeTriggerEnter(Named<BoxCollider>("Ground"));
            Assert.False(c.destroyed);
        }

        [Fact]
        public void ACoinWithoutItsLinkIsPickedForNothingAndSaysSoOnce()
        {
            // A coin without a link still goes through its pickup: it is marked destroyed and
            // onPicked fires once, while coinsAdded stays silent and one error names the level
            // file and the object.
            var control = ReadyLevel("Pickups");
            int gold = 0, picked = 0;
            control.coinsAdded += (coins, _) => gold += coins;
            var stray = Place("level/Coin", new Vector3(-70, 1, 0)).GetComponent<Coin>()!;
            var other = Place("level/Coin", new Vector3(-74, 1, 0)).GetComponent<Coin>()!;
            stray.onPicked.AddListener(() => picked++);

            stray.InvokeTriggerEnter(Capsule(control.Character!));
            stray.InvokeTriggerEnter(HammerHead(control.Character!));
            Assert.True(stray.destroyed);
            Assert.Equal((0, 1), (gold, picked));
            var error = Assert.Single(Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("[Coin]"));
            Assert.Equal("tests/Pickups.scene.json: Coin(Clone) [Coin]: the coin has no gameControl link; its gold goes nowhere.", error.Message);

            // A linked coin beside it gives its gold as ever.
            Named<Coin>("CoinA").InvokeTriggerEnter(Capsule(control.Character!));
            other.gameControl = control;
            other.InvokeTriggerEnter(Capsule(control.Character!));
            // One from CoinA and one from the coin linked by hand; the stray one added nothing.
            Assert.Equal(2, gold);
        }

        [Fact]
        public void ACoinPlacedOnTheCharacterIsPickedUpByThePhysics()
        {
            var control = ReadyLevel("Pickups");
            int gold = 0;
            control.coinsAdded += (coins, _) => gold += coins;
            var coin = Place("level/Coin", control.Character!.Transform.Position).GetComponent<Coin>()!;
            // The link must be set before the frames run, or the physics would pick the coin up
            // for no gold.
            coin.gameControl = control;

            Frames(3);

            Assert.Equal(1, gold);
            Assert.True(coin.IsDestroyed);
        }

        [Fact]
        public void AnUrnReportsNothingAndItsUnlockOnlyLogs()
        {
            // Urn3 is a Chest component too, so it is found by id 3 like the others, but neither
            // entering nor leaving it raises a chest event. Its unlock logs an error and leaves
            // m_root showing.
            var control = ReadyLevel("Pickups");
            var events = 0;
            control.chestOpened += (_, _) => events++;
            control.chestClosed += (_, _) => events++;
            var urn = Named<Chest>("Urn3");

            urn.InvokeTriggerEnter(Capsule(control.Character!));
            urn.InvokeTriggerExit(Capsule(control.Character!));
            control.UnlockChest(3);

            Assert.Equal(0, events);
            Assert.True(urn.m_root!.ActiveSelf);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message == "Urns not implemented");
        }

        [Fact]
        public void OfTwoChestsWithOneIdOnlyTheFirstRegisteredHidesAndAnUnknownIdWarns()
        {
            var control = ReadyLevel("Pickups");
            // Chest2 now shares id 1 with Chest1. The search stops at the first match in the order
            // of registration, so Chest2 stays visible.
            Named<Chest>("Chest2").id = 1;

            control.UnlockChest(1);
            // An id that no chest has is a warning and changes nothing.
            control.UnlockChest(42);

            Assert.False(Named<Chest>("Chest1").m_root!.ActiveSelf);
            Assert.True(Named<Chest>("Chest2").m_root!.ActiveSelf);
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message == "Chest with id=42 not exist!");
        }

        /// <summary>
        /// A close event comes from the character leaving the trigger, not from the unlock. Chest 2
        /// has no one inside, so its unlock is silent; chest 1 is hidden while the character stands
        /// in it, which ends the contact and gives one close.
        /// </summary>
        [Fact]
        public void AnUnlockClosesNothingByItselfButHidingTheTriggerRoundTheCharacterClosesItOnce()
        {
            var control = ReadyLevel("Pickups");
            var seen = new List<string>();
            control.chestOpened += (id, kind) => seen.Add($"open {id} {kind}");
            control.chestClosed += (id, kind) => seen.Add($"close {id} {kind}");
            control.UnlockChest(2); // the character is nowhere near
            Frames(3);
            Assert.Empty(seen);

            var chest = Named<Chest>("Chest1");
            // The chest is moved through moveOrigin because its position follows from that. The 1
            // is taken off because a character's position lies 1 above its foot.
            chest.moveOrigin = control.Character!.Transform.Position - new Vector3(0, 1, 0);
            Assert.True(FramesUntil(() => seen.Count > 0));
            Assert.Equal(new[] { "open 1 Wooden" }, seen);
            // These frames would show a second open event if a lasting contact raised one.
            Frames(5);

            control.UnlockChest(1);
            Frames(3);

            Assert.Equal(new[] { "open 1 Wooden", "close 1 Wooden" }, seen);
        }

        [Fact]
        public void ATipShowsAndHidesForThePlayerOnly()
        {
            var control = ReadyLevel("Pickups");
            var seen = new List<string>();
            control.queryOpened += id => seen.Add($"tip {id}");
            control.queryClosed += id => seen.Add($"untip {id}");
            var tip = Named<Query>("Tip5");
            int picked = 0;
            tip.onPicked.AddListener(() => picked++);

            // The hammer's entry must leave no trace: the one "tip 5" and the one onPicked call
            // come from the capsule.
            tip.InvokeTriggerEnter(HammerHead(control.Character!));
            tip.InvokeTriggerEnter(Capsule(control.Character!));
            tip.InvokeTriggerExit(Capsule(control.Character!));

            Assert.Equal(new[] { "tip 5", "untip 5" }, seen);
            Assert.Equal(1, picked);
        }

        [Fact]
        public void DeactivateBeforeHidesTheCheckpointsUpToTheIdAndAMissingIdIsLogged()
        {
            var control = ReadyLevel("Pickups");
            var system = Named<CheckpointSystem>("Systems");
            // The four checkpoints get ids 1 to 4 and stand at x = 10, 20, 30 and 40.
            var checkpoints = Enumerable.Range(1, 4).Select(i =>
            {
                var c = Place("level/Checkpoint", new Vector3(10 * i, 0, 0)).GetComponent<Checkpoint>()!;
                c.idCheckpoint = i;
                c.gc = control;
                return c;
            }).ToArray();

            system.DeactivateBefore(3);

            // The given id is included: DeactivateBefore(3) hides 1, 2 and 3 and leaves 4.
            Assert.Equal(new[] { false, false, false, true }, checkpoints.Select(c => c.m_root!.ActiveSelf));
            // A hidden checkpoint can still be looked up by id. The position returned is 1 above
            // the place where it was put.
            Assert.Equal(new Vector3(20, 1, 0), system.GetCheckpointPositionByID(2));
            // A missing id gives null as well as the error, so callers have to handle null.
            Assert.Null(system.GetCheckpointPositionByID(9));
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message == "Checkpoint with id=9 not exists");

            // The logged SaveCheckpoint(1) is the sign that the entry was acted on. With
            // blockedEnter set, the same call on checkpoint 2 leaves no such entry.
            checkpoints[0].InvokeTriggerEnter(Capsule(control.Character!));
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.Contains("SaveCheckpoint(1)"));
            checkpoints[1].blockedEnter = true;
            checkpoints[1].InvokeTriggerEnter(Capsule(control.Character!));
            Assert.DoesNotContain(Log.OfKind(LogKind.Error), e => e.Message.Contains("SaveCheckpoint(2)"));
        }

        [Fact]
        public void TheDoorOpensForEveryNewPlayerBodyAndTheFireworkShowsOnceATenthOfASecondAfterTheFirst()
        {
            var control = ReadyLevel("Pickups");
            int doors = 0;
            control.doorOpened += () => doors++;
            var door = Named<Door>("Door");
            var firework = door.firework!;
            // A second character, so that the door meets a body it has not seen yet.
            var other = Spawn(new Vector3(40, 0, 0));

            door.InvokeTriggerEnter(control.Character!.GetComponentInChildren<BoxCollider>(includeInactive: true)!); // the feet box: no body
            Assert.Equal(0, doors);
            door.InvokeTriggerEnter(Capsule(control.Character!));
            Assert.Equal(1, doors);
            Assert.True(Log.Contains("[Door] CharacterGame(Clone)"));
            // Four frames are 0.08 s, still short of the tenth of a second; two more make 0.12 s.
            Frames(4);
            Assert.False(firework.ActiveSelf);
            Frames(2);
            Assert.True(firework.ActiveSelf);

            // The firework is switched off by hand so that a second showing would be noticed. The
            // other body counts as a new opening, yet ten frames later, 0.2 s, the firework is
            // still off.
            firework.SetActive(false);
            door.InvokeTriggerEnter(Capsule(other));
            Assert.Equal(2, doors);
            Frames(10);
            Assert.False(firework.ActiveSelf);
        }

        [Fact]
        public void ADoorPlacedOnTheCharacterOpensOnceForItsBody()
        {
            var control = ReadyLevel("Pickups");
            int doors = 0;
            control.doorOpened += () => doors++;
            var door = Named<Door>("Door");
            door.Transform.Position = control.Character!.Transform.Position - new Vector3(0, 1, 0);

            Frames(20);

            Assert.Equal(1, doors); // the pair is ignored from the first entry on
        }

        /// <summary>
        /// Characters made through the relay are reported by their ViewId, in order of arrival and
        /// once each. The one made by plain instantiation is left out, and a bot's controls are
        /// switched off on arrival.
        /// </summary>
        [Fact]
        public void TheFinishReportsOwnedCharactersOnceAndStopsABot()
        {
            // The relay creates objects by template name, so a bare template with the two needed
            // components is registered first. It is taken out again in the finally block, because
            // the registry is shared and would carry it into other tests.
            Resources.RegisterTemplate(BrimvaleViewSettings.PvPSyncObject, () =>
            {
                var root = Resources.CreateTemplate("PvPSyncObject");
                root.AddComponent<RelayView>();
                root.AddComponent<PvPSyncObject>();
                return root;
            });
            try
            {
                var control = ReadyLevel("Pickups");
                var sync = RelayClient.Create(BrimvaleViewSettings.PvPSyncObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<PvPSyncObject>()!;
                var finish = Place("level/FinishPoint", new Vector3(80, 0, 0)).GetComponent<FinishPoint>()!;
                var mine = control.Character!.GetComponent<CharacterView>()!;
                var notMine = Spawn(new Vector3(40, 0, 0));

                finish.InvokeTriggerEnter(Capsule(notMine));
                finish.InvokeTriggerEnter(Capsule(control.Character));
                // The frame lets the first arrival be recorded before the same character enters
                // again.
                Frame();
                finish.InvokeTriggerEnter(Capsule(control.Character)); // arrived already: not again
                Frame();
                Assert.Equal(new[] { mine.RelayView!.ViewId }, sync.FinishedPlayers);

                var bot = RelayClient.Create("CharacterGame", new Vector3(60, 1, 0), Quaternion.Identity)!.GetComponent<CharacterView>()!;
                bot.Model!.InitializeAsBot("Bot", new BotAiModel());
                // The controls are activated first, so that finding them inactive later shows that
                // the finish stopped them.
                bot.CharacterBotControls!.Activate();
                finish.InvokeTriggerEnter(Capsule(bot.CharacterController!));
                Frame();
                Assert.False(bot.CharacterBotControls.IsActive);
                Assert.Equal(new[] { mine.RelayView.ViewId, bot.RelayView!.ViewId }, sync.FinishedPlayers);
            }
            finally
            {
                Resources.UnregisterTemplate(BrimvaleViewSettings.PvPSyncObject);
            }
        }

        [Fact]
        public void AFunnelReportsEachPlayerEntryToAnalyticsAndIsSilentWithoutIt()
        {
            // The order matters: the first funnel is placed and entered before an IAnalytics is
            // registered, the second one after. Exactly two records are expected, both from the
            // second funnel, so the first one sent nothing.
            var control = ReadyLevel("Pickups");
            var silent = Place("level/Funnel", new Vector3(90, 0, 0)).GetComponent<TriggerFunnel>()!;
            silent.InvokeTriggerEnter(Capsule(control.Character!));

            Locator.Register<IAnalytics>(new AppMetricaAnalytics());
            var funnel = Place("level/Funnel", new Vector3(95, 0, 0)).GetComponent<TriggerFunnel>()!;
            funnel.nameStep = "gap";
            funnel.InvokeTriggerEnter(Capsule(control.Character!));
            funnel.InvokeTriggerEnter(Capsule(control.Character!));

            // A repeated entry is not filtered out. The record pairs the level's name with the
            // funnel's nameStep.
            Assert.Equal(new[] { "{\"Pickups\":\"gap\"}", "{\"Pickups\":\"gap\"}" }, AnalyticsLog.Find(AnalyticsClient.Metrics, "Trigger").Select(r => r.ParamsJson));
        }

        [Fact]
        public void MissingLevelLinksAndPartsAreNamedOnceWithTheLevelFile()
        {
            // Three kinds of fault are set up: a chest without its link, a coin without a body and
            // a door without a trigger.
            ReadyLevel("Pickups");
            var unlinked = Named<Chest>("Unlinked");
            unlinked.InvokeTriggerEnter(Capsule(Stage.World.Current.FindFirst<GameControl>()!.Character!));
            var bare = new SceneObject("Bare").AddComponent<Coin>();
            var door = new SceneObject("NoTrigger").AddComponent<Door>();
            // Over several frames a message written once per frame would show up more than once
            // and fail the Single checks.
            Frames(3);

            var errors = Log.OfKind(LogKind.Error).Select(e => e.Message).ToList();
            Assert.Single(errors, e => e == "tests/Pickups.scene.json: Unlinked [Chest]: the chest has no gameControl link; it never opens.");
            Assert.Single(errors, e => e.StartsWith("tests/Pickups.scene.json: Bare [Coin]: the pickup has no kinematic body", System.StringComparison.Ordinal));
            Assert.Single(errors, e => e.StartsWith("tests/Pickups.scene.json: NoTrigger [Door]: the door has no trigger collider", System.StringComparison.Ordinal));
            // The coin may be missing from the list or be in it with CanMove false; either way it
            // is not moved.
            Assert.DoesNotContain(SceneComponentCollection<Coin>.components, c => c == bare && c.CanMove);
        }

        [Fact]
        public void EveryShippedLevelTemplateLoads()
        {
            foreach (var name in new[] { "Coin", "ChestWooden", "ChestGolden", "Urn", "Tip", "Checkpoint", "Door", "StartPoint", "FinishPoint", "Funnel", "Systems" })
                Assert.NotNull(Resources.Load<SceneObject>("level/" + name));
            // The coins' shared turn starts from this rotation and goes about the forward axis,
            // while chests turn about the vertical one.
            var systems = Resources.Load<SceneObject>("level/Systems")!;
            Assert.Equal(new Vector3(-90, 0, 0), systems.GetComponent<CoinSystem>()!.startRotation);
            Assert.Equal(StageMath.Forward, systems.GetComponent<CoinSystem>()!.rotationAxis);
            Assert.Equal(StageMath.Up, systems.GetComponent<ChestSystem>()!.rotationAxis);
        }

        private static CharacterController Spawn(Vector3 foot)
        {
            // The template's origin lies 1 above its foot, so callers give the point on the
            // ground. Plain instantiation bypasses RelayClient.Create, which the finish test
            // relies on.
            var template = Resources.Load<SceneObject>("CharacterGame")!;
            return StageObject.Instantiate(template, foot + new Vector3(0, 1f, 0), Quaternion.Identity).GetComponent<CharacterController>()!;
        }
    }
}
