using System.Numerics;
using Ostrel.Races;
using Stage;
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

        /// <summary>Canvas point = viewport x size - size / 2; here H x / 10 and H y / 10 (H the screen height), plus (0, 135).</summary>
        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(2f, 0f)]
        [InlineData(0f, 5f)]
        [InlineData(-2f, 1f)]
        [InlineData(-3.5f, -4.5f)]
        public void TheLabelSitsAtTheCanvasPointOfItsCharacterPlusTheOffset(float x, float y)
        {
            var hero = Character("Hero", new Vector3(x, y, 0));
            var label = m_overlay.AddPlayerNickName(hero, "Hammerer")!;
            float h = Screen.Height;
            Assert.Equal(new Vector2(h * x / 10f, h * y / 10f), Place(label), new Vector2Comparer()); // made at the point itself
            Frame();
            Assert.Equal(new Vector2(h * x / 10f, h * y / 10f + 135f), Place(label), new Vector2Comparer());
        }

        private sealed class Vector2Comparer : System.Collections.Generic.IEqualityComparer<Vector2>
        {
            public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

            public int GetHashCode(Vector2 v) => 0;
        }
    }
}
