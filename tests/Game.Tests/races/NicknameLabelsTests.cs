using System.Collections.Generic;
using System.Numerics;
using Ostrel.Races;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>The race overlay's nickname labels, through an orthographic camera of half-height 5 looking along +z.</summary>
    public class NicknameLabelsTests : GameTest
    {
        private readonly Camera m_camera;
        private readonly PvPGameCanvas m_overlay;

        public NicknameLabelsTests()
        {
            var eye = new SceneObject("RaceCamera");
            eye.Transform.Position = new Vector3(0, 0, -10);
            m_camera = eye.AddComponent<Camera>();
            m_camera.Orthographic = true;
            m_camera.OrthographicSize = 5;
            m_overlay = StageObject.Instantiate(Resources.Load<SceneObject>(PvPGameCanvas.TemplatePath)!).GetComponent<PvPGameCanvas>()!;
            m_overlay.Initialize(m_camera);
        }

        private static Transform Character(string name, Vector3 at)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = at;
            return obj.Transform;
        }

        private static Vector2 Place(MessageView label) => ((LayoutRect)label.Transform).AnchoredPosition;

        private static bool Shown(MessageView label) => label._label!.SceneObject.ActiveSelf;

        [Fact]
        public void ACharacterKeepsOneLabelWhoseTextFollowsTheAnnouncementsAndTwoNamesakesHaveTwo()
        {
            var hero = Character("Hero", Vector3.Zero);
            var first = m_overlay.AddPlayerNickName(hero, "Hammerer")!;
            var again = m_overlay.AddPlayerNickName(hero, "Renamed");

            Assert.Same(first, again);
            Assert.Single(m_overlay.MessageViews);
            Assert.Equal(("Renamed", "Renamed"), (first.Message, first._label!.Text));
            Assert.Same(hero, first.Target);
            Assert.True(first.SceneObject.ActiveSelf);
            Assert.Same(m_overlay.Transform, first.Transform.Parent);

            var twin = m_overlay.AddPlayerNickName(Character("Twin", Vector3.One), "Renamed");
            Assert.NotSame(first, twin);
            Assert.Equal(2, m_overlay.MessageViews.Count);

            first.Release();
            Assert.Null(first.Target);
            Assert.Equal(("", ""), (first.Message, first._label.Text));
        }

        [Fact]
        public void ALabelHidesTheFrameAfterItsCharacterGoesOrIsDeactivatedAndStaysHidden()
        {
            var gone = Character("Gone", Vector3.Zero);
            var away = Character("Away", Vector3.One);
            var staying = Character("Staying", -Vector3.One);
            var goneLabel = m_overlay.AddPlayerNickName(gone, "a")!;
            var awayLabel = m_overlay.AddPlayerNickName(away, "b")!;
            var stayingLabel = m_overlay.AddPlayerNickName(staying, "c")!;
            Frame();
            Assert.True(Shown(goneLabel) && Shown(awayLabel) && Shown(stayingLabel));

            StageObject.Destroy(gone.SceneObject);
            away.SceneObject.SetActive(false);
            Frame();
            Frame();
            Assert.False(Shown(goneLabel));
            Assert.False(Shown(awayLabel));
            Assert.True(Shown(stayingLabel));

            away.SceneObject.SetActive(true);
            m_overlay.AddPlayerNickName(away, "b again");
            Frame();
            Assert.False(Shown(awayLabel)); // nothing shows a hidden label again
            Assert.Equal("b again", awayLabel._label!.Text);
        }

        [Fact]
        public void ALabelStaysStillWithItsCharacterAndFollowsOnlyAChangedTransform()
        {
            var hero = Character("Hero", new Vector3(1, 1, 0));
            var label = m_overlay.AddPlayerNickName(hero, "Hammerer")!;
            Frame();
            var place = Place(label);
            Frames(5);
            Assert.Equal(place, Place(label));

            hero.Position = new Vector3(2, 1, 0);
            Frame();
            Assert.True(Place(label).X > place.X);

            place = Place(label);
            hero.Position = new Vector3(-3, 0, 0);
            hero.HasChanged = false; // only the changed flag makes it follow
            Frame();
            Assert.Equal(place, Place(label));
        }

        /// <summary>
        /// Canvas point = viewport x size - size / 2; here H x / 10 and H y / 10 (H the screen height), plus (0, 135).
        /// Places well inside the screen: the overlay's layout moves only labels at an edge or over another.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(2f, 0f)]
        [InlineData(0f, -3f)]
        [InlineData(-2f, 1f)]
        [InlineData(1.5f, -2f)]
        public void TheLabelSitsAtTheCanvasPointOfItsCharacterPlusTheOffset(float x, float y)
        {
            var hero = Character("Hero", new Vector3(x, y, 0));
            var label = m_overlay.AddPlayerNickName(hero, "Hammerer")!;
            float h = Screen.Height;
            Assert.Equal(new Vector2(h * x / 10f, h * y / 10f), Place(label), new Vector2Comparer()); // made at the point itself
            Frame();
            Assert.Equal(new Vector2(h * x / 10f, h * y / 10f + 135f), Place(label), new Vector2Comparer());
        }

        public static TheoryData<string> Layouts => new() { "five bunched at the start line", "one at each screen edge", "two at one position", "one off screen, then back" };

        /// <summary>
        /// The overlay's layout over small scenes: every label that shows lies 8 px inside the safe area, apart from every
        /// other, with its text drawn; a character outside the view has its label hidden until it comes back.
        /// </summary>
        [Theory]
        [MemberData(nameof(Layouts))]
        public void LabelsStayReadable(string layout)
        {
            var labels = new List<MessageView>();
            void Add(string name, float x, float y) => labels.Add(m_overlay.AddPlayerNickName(Character(name, new Vector3(x, y, 0)), name)!);
            switch (layout)
            {
                case "five bunched at the start line":
                    Add("Hammerer", -0.3f, -1f);
                    Add("Wee Tammund", -0.1f, -1.1f);
                    Add("Riny", 0.1f, -1f);
                    Add("Malzevyn", 0.2f, -0.9f);
                    Add("Kramon", 0.4f, -1f);
                    break;
                case "one at each screen edge":
                    Add("Wee Tammund", -2.75f, 0f);
                    Add("Malzevyn", 2.75f, 1f);
                    Add("Kramon", 0f, 4.9f);
                    Add("Riny", 1f, -4.95f);
                    break;
                case "two at one position":
                    Add("Hammerer", 0.5f, 0.5f);
                    Add("Hammerer", 0.5f, 0.5f);
                    break;
                default:
                    Add("Hammerer", 0f, 0f);
                    Add("Wanderer", 10f, 0f);
                    break;
            }
            foreach (var l in labels) l.Target!.HasChanged = true;
            Frames(2);
            string picture = "race-labels-" + layout.Split(' ')[0] + "-" + layout.Split(' ')[^1].TrimEnd(',');
            AssertReadable(labels, picture);

            if (layout != "one off screen, then back") return;
            var away = labels[1];
            Assert.True(away.OffScreen);
            Assert.True(away._label!.SceneObject.ActiveSelf); // its own hiding, not the Part's
            away.Target!.Position = new Vector3(-0.5f, -2f, 0);
            Frames(2);
            Assert.False(away.OffScreen);
            AssertReadable(labels, "race-labels-one-back");
            away.Target.Position = new Vector3(0f, -30f, 0);
            Frames(2);
            Assert.True(away.OffScreen);
        }

        /// <summary>A label's box on the screen, in pixels: what it draws, its plate around its text.</summary>
        private static Rect ScreenBox(MessageView label) => ScreenPicture.OnScreen(label._label!);

        private static void AssertReadable(List<MessageView> labels, string name)
        {
            using var picture = ScreenPicture.Take();
            picture.Save(name);
            var shown = labels.FindAll(l => l.Present && !l.OffScreen);
            var safe = Screen.SafeArea;
            foreach (var l in labels.FindAll(l => l.OffScreen))
                Assert.Equal(0f, picture.ShareNear(Color.White, ScreenBox(l), 0.05f));
            for (int i = 0; i < shown.Count; i++)
            {
                var box = ScreenBox(shown[i]);
                Assert.True(box.X >= safe.X + 7.5f && box.XMax <= safe.XMax - 7.5f && box.Y >= safe.Y + 7.5f && box.YMax <= safe.YMax - 7.5f,
                    $"{shown[i].Message} at {box} is not 8 px inside {safe}");
                Assert.True(picture.ShareNear(Color.White, box, 0.05f) > 0.02f, $"{shown[i].Message}'s text is not drawn at {box}");
                for (int j = 0; j < i; j++)
                    Assert.False(box.Overlaps(ScreenBox(shown[j])), $"{shown[i].Message} {box} overlaps {shown[j].Message} {ScreenBox(shown[j])}");
            }
        }

        private sealed class Vector2Comparer : System.Collections.Generic.IEqualityComparer<Vector2>
        {
            public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

            public int GetHashCode(Vector2 v) => 0;
        }
    }
}
