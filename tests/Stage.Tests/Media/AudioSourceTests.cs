/*
 * Checks when an AudioSource counts as playing, where its position stands and how loud it is,
 * without listening to sound. Clip makes silent clips of exact length and NewSource wraps one in a
 * source that waits for Play; Frames then advances time in steps of 0.1 seconds. AudioHistory
 * keeps a record of what was started, which the one-shot test reads, and the log shows the warning
 * for a missing clip.
 */
using Stage;
using Xunit;

namespace Stage.Tests.Media
{
    public sealed class AudioSourceTests : WorldTest
    {
        /// <summary>A silent clip of that many seconds (1 kHz, so tenths of a second are exact).</summary>
        internal static AudioClip Clip(string name, float seconds) => new(name, (int)System.MathF.Round(seconds * 1000), 1, 1000);

        /// <summary>
        /// PlayOnAwake is switched off before the clip is assigned, so playback begins only with
        /// the test's own Play.
        /// </summary>
        private static AudioSource NewSource(float length, float pitch = 1, bool loop = false)
        {
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = Clip("clip", length);
            source.Pitch = pitch;
            source.Loop = loop;
            return source;
        }

        /// <summary>
        /// A negative pitch takes as long as a positive one: 1 second at -2 lasts 1 / 2 = 0.5
        /// seconds, or 5 frames. Checking one frame earlier as well pins the end to the exact
        /// frame.
        /// </summary>
        [Theory]
        [InlineData(1f, 1f, 10)]
        [InlineData(1f, 2f, 5)]
        [InlineData(1f, -2f, 5)]
        [InlineData(1f, 0.5f, 20)]
        public void ANonLoopingClipEndsAfterLengthOverAbsPitch(float length, float pitch, int frames)
        {
            var source = NewSource(length, pitch);
            source.Play();
            Frames(frames - 1, 0.1f);
            Assert.True(source.IsPlaying);
            Frames(1, 0.1f);
            Assert.False(source.IsPlaying);
            // Reaching the end puts the position back to 0 instead of leaving it at the clip's
            // length.
            Assert.Equal(0f, source.Time);
        }

        [Fact]
        public void TimeScaleDoesNotSlowASource()
        {
            var source = NewSource(1f);
            // The game clock stands still, yet ten frames of 0.1 seconds finish the one-second
            // clip.
            Clock.TimeScale = 0;
            source.Play();
            Frames(10, 0.1f);
            Assert.False(source.IsPlaying);
        }

        [Fact]
        public void PauseKeepsThePositionAndUnpauseGoesOnFromIt()
        {
            var source = NewSource(1f);
            source.Play();
            Frames(3, 0.1f);
            source.Pause();
            Assert.False(source.IsPlaying);
            // The 20 paused frames would outlast the clip, but the position stays at 0.3, so 0.7
            // seconds remain after UnPause.
            Frames(20, 0.1f);
            Assert.Equal(0.3f, source.Time, 4);
            source.UnPause();
            Assert.True(source.IsPlaying);
            Frames(7, 0.1f);
            Assert.False(source.IsPlaying);
        }

        [Fact]
        public void UnpauseOfAStoppedSourceDoesNothingAndPlayRestartsFromTheStart()
        {
            var source = NewSource(1f);
            source.UnPause();
            Assert.False(source.IsPlaying);
            source.Play();
            Frames(5, 0.1f);
            // Play on a playing source starts over. Without that, 5 + 9 frames would pass the end
            // of the one-second clip.
            source.Play();
            Assert.Equal(0f, source.Time);
            Frames(9, 0.1f);
            Assert.True(source.IsPlaying);
        }

        [Fact]
        public void ALoopingClipWrapsAndKeepsPlaying()
        {
            var source = NewSource(1f, loop: true);
            source.Play();
            // 2.5 seconds into a one-second clip is two full turns and 0.5.
            Frames(25, 0.1f);
            Assert.True(source.IsPlaying);
            Assert.Equal(0.5f, source.Time, 3);
        }

        [Fact]
        public void OneShotsOverlapTheMainClipAndAreRecordedWithTheirVolume()
        {
            var source = NewSource(2f);
            source.Volume = 0.5f;
            var shot = Clip("shot", 0.3f);
            source.Play();
            source.PlayOneShot(shot, 0.5f);
            source.PlayOneShot(shot);
            Assert.Equal(2, source.OneShotCount);
            // Three frames use up both 0.3-second shots, while the main clip has 1.7 seconds left.
            Frames(3, 0.1f);
            Assert.Equal(0, source.OneShotCount);
            Assert.True(source.IsPlaying);
            Assert.Equal(3, AudioHistory.Count);
            var first = AudioHistory.Get(1);
            Assert.True(first.OneShot);
            Assert.Same(shot, first.Clip);
            // The recorded volume is the source's 0.5 times the shot's own 0.5.
            Assert.Equal(0.25f, first.Volume);
        }

        [Fact]
        public void PlayOnAwakeStartsWhenEnabledAndDisablingStops()
        {
            var obj = new SceneObject("speaker");
            // The object is inactive while the clip is set, so that enabling finds a clip to
            // start. PlayOnAwake is left alone and is on by default.
            obj.SetActive(false);
            var source = obj.AddComponent<AudioSource>();
            source.Clip = Clip("music", 10);
            obj.SetActive(true);
            Assert.True(source.IsPlaying);
            source.Enabled = false;
            Assert.False(source.IsPlaying);
        }

        [Fact]
        public void WithoutAClipPlayWarnsAndTheOutputGroupScalesTheVolume()
        {
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.Play();
            Assert.False(source.IsPlaying);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Warning);
            var master = new MixerGroup("master") { Volume = 0.5f };
            source.OutputGroup = new MixerGroup("music", master) { Volume = 0.5f };
            // Group volumes multiply up the chain of parents, 0.5 * 0.5 = 0.25, and muting a
            // parent silences the groups below it.
            Assert.Equal(0.25f, source.EffectiveVolume);
            master.Muted = true;
            Assert.Equal(0f, source.EffectiveVolume);
            // The music group already hangs below master, so this assignment would close a loop
            // and is refused.
            Assert.Throws<System.ArgumentException>(() => master.Parent = source.OutputGroup);
        }
    }
}
