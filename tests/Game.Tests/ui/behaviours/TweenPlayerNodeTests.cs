using System;
using Ostrel.Tweens;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Behaviours
{
    public class TweenPlayerNodeTests : BehaviourTest
    {
        private readonly TweenPlayerNode m_fader;
        private readonly FadeGroup m_group;
        private readonly TweenPlayerNode m_bare;
        private int m_completed;

        public TweenPlayerNodeTests()
        {
            var root = Open("Nodes");
            m_fader = Part<TweenPlayerNode>(root, "Fader");
            m_group = Part<FadeGroup>(root, "Fader");
            m_bare = Part<TweenPlayerNode>(root, "Bare");
            m_fader.onCompleted.AddListener(() => m_completed++);
            m_bare.onCompleted.AddListener(() => m_completed++);
        }

        [Fact]
        public void ALoopingNodePlaysAgainUntilCancelled()
        {
            m_fader.Play();
            Frames(3);
            float early = m_group.Alpha;
            Frames(4);
            // Past one pass of 0.1 s the fade began again from 0.
            Assert.True(m_group.Alpha < 1f && m_group.Alpha > 0f);
            Frames(20);
            Assert.Equal(0, m_completed);

            m_fader.Cancel();
            float stopped = m_group.Alpha;
            Frames(10);
            Assert.Equal(stopped, m_group.Alpha);
            Assert.Equal(0, m_completed);
            Assert.True(early > 0f);
        }

        [Fact]
        public void CompleteEndsTheLoopAtItsEndAndReportsOnce()
        {
            m_fader.Play();
            Frames(12);
            m_fader.Complete();
            Assert.Equal(1f, m_group.Alpha);
            Frames(10);
            Assert.Equal(1f, m_group.Alpha);
            Assert.Equal(1, m_completed);
        }

        [Fact]
        public void ANodeThatIsNotLoopingReportsItsEnd()
        {
            m_fader.looping = false;
            m_fader.Play();
            Frames(10);
            Assert.Equal((1f, 1), (m_group.Alpha, m_completed));
        }

        [Fact]
        public void ADisabledNodeDoesNothing()
        {
            m_fader.Enabled = false;
            m_fader.Play();
            Frames(3);
            Assert.Null(m_fader.currentTween);
            Assert.Equal(1f, m_group.Alpha);
            m_fader.Complete();
            m_fader.Cancel();
            Assert.Equal(0, m_completed);
        }

        [Fact]
        public void ALoopWithoutAnAssetRestartsOncePerFrame()
        {
            // Without the deferral this would restart inside one frame for ever.
            m_bare.Play();
            var seen = new System.Collections.Generic.HashSet<TweenBase>();
            for (int i = 0; i < 10; i++)
            {
                Frame();
                seen.Add(m_bare.currentTween!);
            }
            Assert.InRange(seen.Count, 5, 11);
            Assert.Equal(0, m_completed);
            m_bare.Complete();
            Frames(3);
            Assert.Equal(1, m_completed);
        }

        [Fact]
        public void InjectionsAreFoundByNameAndFullTypeName()
        {
            Assert.Same(m_group, m_fader.GetInjection<FadeGroup>("main"));
            var e = Assert.Throws<ArgumentException>(() => m_fader.GetInjection<FadeGroup>("other"));
            Assert.Equal("Injection with name other of type FadeGroup not found", e.Message);
            Assert.Throws<ArgumentException>(() => m_fader.GetInjection<LayoutRect>("main"));
        }
    }
}
