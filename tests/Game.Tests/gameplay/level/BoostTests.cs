using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>The boost panel, the character's boosts and the bounce-ball game on the fixture level "tests/Boosts".</summary>
    public sealed class BoostTests : LevelTest
    {
        private readonly GameControl m_control;
        private readonly CharacterController m_character;
        private readonly SceneObject m_panel;

        public BoostTests()
        {
            m_control = ReadyLevel("Boosts");
            m_character = m_control.Character!;
            m_panel = Stage.World.Current.FindObject("BoostPanel")!;
            Frames(25);
        }

        private T Control<T>(string path) where T : Component => m_panel.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

        private static SceneObject[] Named(string name) => Stage.World.Current.FindAll<Transform>()
            .Where(t => t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy).Select(t => t.SceneObject).ToArray();

        /// <summary>Shows boost <paramref name="id"/>'s control as its choice button does, and lets it start.</summary>
        private void Open(int id)
        {
            Control<ControlPanelBoost>("Toggle").ChangeBoost(id);
            Frame();
        }

        /// <summary>Steps frames until <paramref name="condition"/> holds and returns the seconds it took.</summary>
        private float SecondsUntil(System.Func<bool> condition)
        {
            float from = Clock.Time;
            Assert.True(FramesUntil(condition));
            return Clock.Time - from;
        }

        /// <summary>The panel's own object is its toggle: it dims while the choice it opened stands beside it, at full opacity.</summary>
        [Fact]
        public void ThePanelOpensTheChoiceDimmedShowsOneBoostAndClosesIt()
        {
            var group = Control<FadeGroup>("Toggle");
            var choice = m_panel.Transform.Find("Choice")!.SceneObject;
            Control<Button>("Toggle").Click();
            Assert.True(choice.ActiveSelf);
            Assert.Equal(ControlPanelBoost.ChoosingAlpha, group.Alpha);

            Control<Button>("Choice/Box").Click();
            Assert.False(choice.ActiveSelf);
            Assert.True(m_panel.Transform.Find("Box")!.SceneObject.ActiveSelf);
            Assert.Equal(1f, group.Alpha);

            Control<Button>("Toggle").Click(); // closes the chosen boost
            Assert.False(m_panel.Transform.Find("Box")!.SceneObject.ActiveSelf);
            Assert.False(choice.ActiveSelf);
            Control<Button>("Toggle").Click(); // and opens the choice again
            Assert.True(choice.ActiveSelf);

            Control<Button>("Choice/Jumper").Click();
            Assert.True(m_panel.Transform.Find("Jumper")!.SceneObject.ActiveSelf);
        }

        [Fact]
        public void HoldingTheJetpack2SLeaves3SOfItsWindowForTheNextHoldAndThrustsAwayFromTheNozzle()
        {
            Open(1);
            var ui = Control<JetPackUI>("JetPack");
            ui.Press();
            Frames(100);
            Assert.True(JetPack.use);
            Assert.Equal(3f, ui.timer, 2);
            Assert.Equal(0.6f, ui.progressBar!.FillAmount, 2);
            Assert.True(m_character.Transform.Position.Y > 1.5f); // lifted
            ui.Release();
            Assert.False(JetPack.use);
            Frames(50);
            Assert.Equal(3f, ui.timer, 2); // the window waits

            ui.Press();
            Assert.InRange(SecondsUntil(() => ui.gate_cooldown), 2.95f, 3.05f);
            Assert.False(JetPack.use);
            Assert.Equal(TimedBoostUI.CoolingColor, ui.progressBar.Color);
            ui.Press(); // during the cool-down: nothing
            Assert.False(ui.gate_timer);
        }

        [Fact]
        public void TheWindowsRun510155SEachFollowedByA3SCoolDown()
        {
            Open(1);
            var ui = Control<JetPackUI>("JetPack");
            float[] windows = { 5f, 10f, 15f, 5f };
            for (int i = 0; i < windows.Length; i++)
            {
                float window = windows[i];
                Assert.Equal(window, ui.timerMax);
                if (i > 0)
                {
                    Assert.Equal(((int)window).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.numberOfSec!.Text);
                    Assert.Equal(TimedBoostUI.ReadyColor, ui.progressBar!.Color);
                }
                ui.Press();
                Assert.InRange(SecondsUntil(() => ui.gate_cooldown), window - 0.05f, window + 0.05f);
                ui.Release();
                Frames(75);
                Assert.Equal(0.5f, ui.progressBar!.FillAmount, 1); // refilling
                Assert.InRange(SecondsUntil(() => !ui.gate_cooldown), 1.45f, 1.55f);
            }
        }

        [Fact]
        public void TheGravityWindowRunsOnItsOwnPressesMeanwhileDoNothingAndADestroyedBoostRestoresGravity()
        {
            Open(2);
            var ui = Control<GravityUI>("Gravity");
            var low = m_panel.Transform.Find("Gravity/LowGravity")!.SceneObject;
            Control<Button>("Gravity").Click();
            Assert.Equal(GravityUI.LowGravity, Physics.Gravity);
            Assert.True(low.ActiveSelf);
            Frames(100);
            Control<Button>("Gravity").Click(); // during the window
            Assert.Equal(3f, ui.timer, 2);

            Assert.InRange(SecondsUntil(() => !ui.gate_timer), 2.95f, 3.05f);
            Assert.Equal(GravityUI.NormalGravity, Physics.Gravity);
            Assert.False(low.ActiveSelf);
            Control<Button>("Gravity").Click(); // during the cool-down
            Assert.Equal(GravityUI.NormalGravity, Physics.Gravity);
            Assert.True(FramesUntil(() => !ui.gate_cooldown));

            Control<Button>("Gravity").Click();
            Assert.Equal(GravityUI.LowGravity, Physics.Gravity);
            StageObject.Destroy(m_panel);
            Frame();
            Assert.Equal(GravityUI.NormalGravity, Physics.Gravity);
        }

        [Fact]
        public void TheSixthBoxReplacesTheFirstAFrameLateAndTheCounterStopsAt5Max()
        {
            Open(3);
            var ui = Control<BoxUI>("Box");
            var counter = ui.counter!;
            var boxes = new System.Collections.Generic.List<SceneObject>();
            for (int i = 1; i <= 5; i++)
            {
                ui.CreateBox();
                Assert.Equal(i < 5 ? "Box - " + i : "Box - 5 (max)", counter.Text);
                Frame();
                var made = Named("BoostBox(Clone)");
                Assert.Equal(i, made.Length);
                boxes.Add(made.Except(boxes).Single());
            }
            var spawner = m_character.GetComponentInChildren<Box>()!;
            Assert.True(Vector3.Distance(spawner.Transform.Position + Vector3.UnitY, boxes[^1].Transform.Position) < 0.1f);

            ui.CreateBox();
            Assert.Equal("Box - 5 (max)", counter.Text);
            Frame();
            Assert.True(boxes[0]); // the ring wraps this frame
            Assert.True(Box.createBox);
            Frame();
            Assert.False(boxes[0]);
            Assert.False(Box.createBox);
            Assert.Equal(5, Named("BoostBox(Clone)").Length);
        }

        [Fact]
        public void AJumperRequestPutsAPadUnderTheCharacterWhichKicksItUp()
        {
            Open(4);
            var ui = Control<JumperUI>("Jumper");
            ui.CreateJumper();
            Assert.Equal("Jumper - 1", ui.counter!.Text);
            Frame();
            var pad = Assert.Single(Named("PhysJumper(Clone)"));
            Assert.True(Vector3.Distance(m_character.Transform.Position - Vector3.UnitY, pad.Transform.Position) < 0.1f);
            Assert.True(FramesWithin(() => m_character.GetComponent<Body>()!.Velocity.Y > 5f, 2));
        }

        [Fact]
        public void AJetpackWhoseNozzleSitsOnItsObjectPushesNothing()
        {
            var jetpack = m_character.GetComponent<JetPack>()!;
            jetpack.particleSystem!.Transform.Position = jetpack.Transform.Position;
            JetPack.use = true;
            Frame();
            var pushed = m_character.GetComponent<Body>()!.PendingAcceleration;
            Assert.Equal(Vector3.Zero, pushed);
            Assert.True(float.IsFinite(m_character.Transform.Position.Y));
        }

        [Fact]
        public void TheSharedFlagsAreClearedWhenACharacterIsMade()
        {
            JetPack.use = true;
            Box.createBox = true;
            Jumper.createJumper = true;
            StageObject.Instantiate(Resources.Load<SceneObject>("CharacterGame")!, new Vector3(-20, 1, 0), Quaternion.Identity);
            Assert.False(JetPack.use);
            Assert.False(Box.createBox);
            Assert.False(Jumper.createJumper);
        }

        [Fact]
        public void AfterABounceGameEndedHitsWaitUntilTheBallLeavesTheGround()
        {
            var game = Stage.World.Current.FindFirst<BounceBallGame>()!;
            var ball = game.GetComponents<Collider>().First(c => !c.IsTrigger);
            var hammer = m_character.hammer!.HammerCollider!;
            var hit = new Contact(ball, hammer, new Vector3(0, 5, 0), Vector3.Zero, 0, default, default, default, default);
            Frames(5);
            Assert.False(game.start); // resting on its ground: the game is over before it began

            game.start = true; // as at the very start
            game.InvokeContactBegin(hit);
            Assert.Equal(1, game.score);
            game.InvokeTriggerEnter(game.Ground!);
            Assert.Equal((0, 1, false), (game.score, game.record, game.start));
            game.InvokeContactBegin(hit);
            Assert.Equal(0, game.score);
            game.InvokeTriggerExit(game.Ground!);
            game.InvokeContactBegin(hit);
            game.InvokeContactBegin(hit);
            Assert.Equal(2, game.score);
            Assert.Equal("Score: 2\nRecord: 1", game.Text!.Text);
            game.InvokeTriggerExit(game.PlayZone!);
            Assert.Equal("Score: 0\nRecord: 2", game.Text.Text);
        }

        [Fact]
        public void PicturesOfTheBoostPanel()
        {
            Control<Button>("Toggle").Click();
            Frames(2);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("boost-panel-choice");
                // The toggle dims; the choice it opened reads over the level, nothing of the level showing through.
                Assert.Equal(ControlPanelBoost.ChoosingAlpha, Control<FadeGroup>("Toggle").Alpha);
                picture.AssertTextsLookRight(m_panel.GetComponent<Canvas>()!);
                picture.AssertNothingShowsThrough(m_panel.GetComponent<Canvas>()!, Control<Image>("Choice"));
            }
            Control<Button>("Choice/JetPack").Click();
            var ui = Control<JetPackUI>("JetPack");
            ui.Press();
            Frames(100);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("boost-panel-jetpack");
                picture.AssertTextsLookRight(m_panel.GetComponent<Canvas>()!);
                picture.AssertNothingShowsThrough(m_panel.GetComponent<Canvas>()!, Control<Image>("JetPack/Bar"));
            }
            ui.Release();
            Control<Button>("Toggle").Click();
            Control<Button>("Toggle").Click();
            Control<Button>("Choice/Gravity").Click();
            Frames(30); // the jet's last puffs gone
            Control<Button>("Gravity").Click();
            Frames(2);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("boost-panel-gravity");
                picture.AssertTextsLookRight(m_panel.GetComponent<Canvas>()!);
                picture.AssertNothingShowsThrough(m_panel.GetComponent<Canvas>()!, Control<Image>("Gravity/LowGravity"));
            }
            Control<Button>("Toggle").Click();
            Control<Button>("Toggle").Click();
            Control<Button>("Choice/Box").Click();
            Control<Button>("Box").Click();
            Frames(2);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("boost-panel-box");
                picture.AssertTextsLookRight(m_panel.GetComponent<Canvas>()!);
                picture.AssertNothingShowsThrough(m_panel.GetComponent<Canvas>()!, Control<Image>("Box/Counter"));
            }
        }
    }
}
