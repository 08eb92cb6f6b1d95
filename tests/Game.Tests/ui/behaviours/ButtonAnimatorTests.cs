using System.Collections.Generic;
using System.Linq;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Behaviours
{
    public class ButtonAnimatorTests : BehaviourTest
    {
        private readonly Transform m_button;
        private readonly System.Numerics.Vector2 m_point;

        public ButtonAnimatorTests()
        {
            var root = Open("Button");
            m_button = root.Transform.Find("Button")!;
            Assert.NotNull(m_button.SceneObject.GetComponent<ButtonAnimator>());
            m_point = CentreOf((LayoutRect)m_button);
        }

        /// <summary>
        /// Plays frames written as tokens: "d0" puts finger 0 down on the button, "u0" lifts it, "d0+d1" does both in one
        /// frame, "." is a frame without input, ".9" nine of them. Gives the button's scale after every frame.
        /// </summary>
        private List<float> Play(string frames)
        {
            var scales = new List<float>();
            foreach (var token in frames.Split(' '))
            {
                int idle = token.StartsWith('.') ? (token.Length == 1 ? 1 : int.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture)) : 1;
                if (!token.StartsWith('.'))
                {
                    foreach (var action in token.Split('+'))
                    {
                        int finger = action[1] - '0';
                        if (action[0] == 'd') InputFeed.Touch(finger, m_point + new System.Numerics.Vector2(finger * 10, 0));
                        else InputFeed.Lift(finger);
                    }
                }
                for (int i = 0; i < idle; i++)
                {
                    Frame();
                    scales.Add(m_button.LocalScale.X);
                }
            }
            return scales;
        }

        public static TheoryData<string, string> Sequences => new()
        {
            { "press and release", "d0 .6 u0 .12" },
            { "a press during the release", "d0 .6 u0 .2 d0 .6 u0 .12" },
            { "a second finger", "d0 .3 d1 .6 u1 .4 u0 .12" },
            { "a press before the queued release began", "d0 .6 u0+d1 .6 u1 .12" },
            { "a second finger lifted first", "d0 .2 d1 .2 u0 .6 u1 .12" },
        };

        [Theory]
        [MemberData(nameof(Sequences))]
        public void TheButtonShrinksToNineTenthsOfItsRestScaleAndComesBack(string name, string frames)
        {
            var scales = Play(frames);
            Assert.True(scales.Min() >= 0.9f - 1e-4f, name + ": shrank below 0.9 of rest, to " + scales.Min());
            Assert.Equal(0.9f, scales.Min(), 3);
            Assert.Equal(1f, scales[^1], 4);
        }

        [Fact]
        public void APressDuringTheReleaseCompletesItThenShrinks()
        {
            Play("d0 .6");
            Assert.Equal(0.9f, m_button.LocalScale.X, 4);
            Play("u0 .2");
            Assert.NotEqual(0.9f, m_button.LocalScale.X);
            var pressed = Play("d0");
            // The release jumped to its end (1) and the shrink took its first step from there.
            Assert.InRange(pressed[0], 0.9f, 1f);
            Assert.Equal(0.9f, Play(".5")[^1], 4);
            Assert.Equal(1f, Play("u0 .10")[^1], 4);
        }
    }
}
