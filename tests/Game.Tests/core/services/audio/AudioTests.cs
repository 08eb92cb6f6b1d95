/*
 * Checks the audio service through its players and their sources: group mutes, fades, automatic
 * stops, player lookup and the shipped event assets. A test builds events with Clip, Theme or
 * Effect, or loads them, passes them to the static Audio.Init and then acts on the players. Fades
 * and timers advance only as Frames steps the time, so the number of frames times their length
 * decides what an assertion sees. Muted groups are kept in Preferences and read back by Init,
 * which is why a stored value is written before that call.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel;
using Ostrel.Audio;
using Stage;
using Xunit;

namespace Game.Tests.Core.Services.Audio
{
    // The class is named like its namespace; the alias reaches past this namespace's own name.
    using Audio = Ostrel.Audio.Audio;

    public class AudioTests : GameTest
    {
        /// <summary>
        /// The order matters: the last test slices this list by position into five themes, nine
        /// single-clip effects and, at the end, the one shot event.
        /// </summary>
        private static readonly string[] ShippedEvents =
        {
            "MenuTheme", "RouletteTheme", "LevelTutorial", "LevelTown", "LevelPirate", "StoreGrab", "KnifeFlySlow",
            "KnifeFlyNormal", "KnifeFlyFast", "KnifeFlyVeryFast", "KnifeSuccessGround", "KnifeFailGround", "KnifeThrow",
            "PerfectFlip", "Currency",
        };

        /// <summary>
        /// Length is given in samples at 1000 a second, so Clip(0.3f) has 300 of them.
        /// </summary>
        private static AudioClip Clip(float seconds) => new("clip", (int)(seconds * 1000), 1, 1000);

        /// <summary>
        /// A null fade leaves both transitions at their default, which means none, so volume
        /// changes land at once. Otherwise the same length serves for fading in and out.
        /// </summary>
        private static SimpleAudioEvent Theme(string name = "Theme", float? fade = 0.5f) => new(name, "music", Clip(30), loop: true,
            inTransition: fade is { } f ? new OptionalFloat(f) : default, outTransition: fade is { } g ? new OptionalFloat(g) : default);

        /// <summary>
        /// The events in muted are silenced for as long as this one plays. They must be the same
        /// instances given to Init for their players to be found.
        /// </summary>
        private static SimpleAudioEvent Effect(string name, float seconds, float pitch = 1f, params AudioEvent[] muted)
            => new(name, "effect", Clip(seconds), pitch: pitch, muted: muted);

        /// <summary>
        /// Fades add up in float steps, so volumes are rounded to three decimals before they are
        /// compared for equality.
        /// </summary>
        private static float Round(float v) => MathF.Round(v, 3);

        [Fact]
        public void MutingMusicFadesTheThemeOutAndPausesItAndUnmutingResumesIt()
        {
            var theme = Theme();
            Audio.Init(new AudioEvent[] { theme });
            var player = Audio.GetPlayer("Theme");
            var source = player.source!;
            player.Play();
            // The fade in starts from silence, so the source waits paused at its start.
            Assert.Equal((0f, false, true), (source.Volume, source.IsPlaying, source.IsPaused));
            // Five frames of 0.1 s cover the 0.5 s fade in exactly, which brings the volume to 1.
            Frames(5, 0.1f);
            Assert.Equal((1f, true), (Round(source.Volume), source.IsPlaying));

            var volumes = new List<(float, bool)>();
            Audio.SetGroupMuted("music", true);
            // Sampling after each frame pins the whole ramp: 0.1 s of a 0.5 s fade is a step of
            // 0.2. The source keeps playing down to 0.2 and pauses in the frame that reaches 0.
            for (int i = 0; i < 5; i++)
            {
                Frames(1, 0.1f);
                volumes.Add((Round(source.Volume), source.IsPlaying));
            }
            float pausedAt = source.Time;
            Frames(3, 0.1f);
            Assert.Equal(new[] { (0.8f, true), (0.6f, true), (0.4f, true), (0.2f, true), (0f, false) }, volumes);
            // Three more frames have not moved the position, so the source is paused and not
            // stopped, as a stop would rewind it to 0.
            Assert.Equal((pausedAt, true, true), (source.Time, source.IsPaused, player.muted));

            volumes.Clear();
            Audio.SetGroupMuted("music", false);
            for (int i = 0; i < 5; i++)
            {
                Frames(1, 0.1f);
                volumes.Add((Round(source.Volume), source.IsPlaying));
            }
            // Playback restarts with the first frame of the fade in, not at its end, and carries
            // on from the paused position.
            Assert.Equal(new[] { (0.2f, true), (0.4f, true), (0.6f, true), (0.8f, true), (1f, true) }, volumes);
            Assert.True(source.Time > pausedAt);
            Assert.True(player.isPlaying);
        }

        /// <summary>
        /// No frames are run here: without transitions, volume and playback must already have
        /// changed when Play or SetGroupMuted returns.
        /// </summary>
        [Fact]
        public void WithoutTransitionsAMuteLandsAtOnce()
        {
            Audio.Init(new AudioEvent[] { Theme(fade: null) });
            var player = Audio.GetPlayer("Theme");
            player.Play();
            Assert.Equal((1f, true), (player.source!.Volume, player.source.IsPlaying));
            Audio.SetGroupMuted("music", true);
            Assert.Equal((0f, false), (player.source.Volume, player.source.IsPlaying));
            Audio.SetGroupMuted("music", false);
            Assert.Equal((1f, true), (player.source.Volume, player.source.IsPlaying));
        }

        /// <summary>
        /// The stored text is a list of group names split at bars. Blank entries, as in "|music" or
        /// "|", must be dropped, or they would match events that have no tag and mute them.
        /// </summary>
        [Theory]
        [InlineData(null, false)]
        [InlineData("|music", true)]
        [InlineData("music|effect", true)]
        [InlineData("|", false)]
        public void StoredGroupsMuteTheirEventsButNeverAnUntaggedOne(string? stored, bool musicMuted)
        {
            if (stored is not null) Preferences.SetString(Audio.PREFS_KEY, stored);
            var untagged = new SimpleAudioEvent("Plain", "", Clip(1));
            Audio.Init(new AudioEvent[] { Theme(), untagged });
            Assert.Equal(musicMuted, Audio.isGroupMuted("music"));
            Assert.Equal(musicMuted, Audio.GetPlayer("Theme").muted);
            Assert.False(Audio.isGroupMuted(""));
            Assert.False(Audio.GetPlayer("Plain").muted);
        }

        [Fact]
        public void AMuteIsStoredWithoutALeadingBarAndKeptAcrossInit()
        {
            var changes = new List<(string, bool)>();
            Audio.groupMutedChanged += (name, muted) => changes.Add((name, muted));
            // Before Init every group counts as muted and nothing changes.
            Assert.True(Audio.isGroupMuted("music"));
            Audio.SetGroupMuted("music", false);

            Audio.Init(new AudioEvent[] { Theme() });
            // Unmuting a group that is not muted is no change, so no key is written and no event
            // is raised.
            Audio.SetGroupMuted("music", false);
            Assert.False(Preferences.HasKey(Audio.PREFS_KEY));
            Audio.SetGroupMuted("music", true);
            // The repeated mute neither adds a second "music" to the stored text nor raises the
            // event again.
            Audio.SetGroupMuted("music", true);
            // A group can be muted and stored although none of the events given to Init carries
            // its tag.
            Audio.SetGroupMuted("effect", true);
            Assert.Equal("music|effect", Preferences.GetString(Audio.PREFS_KEY));
            Assert.Equal(new[] { ("music", true), ("effect", true) }, changes);

            // The second Init takes the mute back from Preferences. Playing while muted marks no
            // progress on the source: after a full fade length it is still silent and not playing.
            Audio.Init(new AudioEvent[] { Theme() });
            var player = Audio.GetPlayer("Theme");
            Assert.True(player.muted);
            player.Play();
            Frames(5, 0.1f);
            Assert.Equal((0f, false), (player.source!.Volume, player.source.IsPlaying));
            Audio.SetGroupMuted("music", false);
            // Removing the first name leaves "effect" with no bar before it.
            Assert.Equal("effect", Preferences.GetString(Audio.PREFS_KEY));
        }

        [Fact]
        public void PlayingTwiceStartsOnceAndStoppingTwiceStopsOnce()
        {
            Audio.Init(new AudioEvent[] { Theme() });
            var player = Audio.GetPlayer("Theme");
            // The history keeps a running total, so only the difference from this point is
            // compared.
            long before = AudioHistory.TotalCount;
            player.Play();
            Frames(3, 0.1f);
            player.Play();
            Assert.Equal(1, AudioHistory.TotalCount - before);
            // No frame has run since the second Play, so a restart would show here as a position
            // of 0.
            Assert.True(player.source!.Time > 0.15f);

            player.Stop();
            player.Stop();
            // Two frames are 0.2 s into the 0.5 s fade out: the player already reports that it is
            // not playing while its source has yet to be stopped.
            Frames(2, 0.1f);
            Assert.False(player.isPlaying);
            Assert.True(player.source.IsPaused || player.source.IsPlaying);
            // Four more frames make 0.6 s in all, past the end of the fade.
            Frames(4, 0.1f);
            // The fade out ends by stopping the source, which rewinds it.
            Assert.Equal((false, false, 0f), (player.source.IsPlaying, player.source.IsPaused, player.source.Time));
        }

        /// <summary>
        /// The stop is due after clip length over the absolute pitch: 1 s / 2 = 0.5 s. Four frames
        /// (0.4 s) fall short of it and six (0.6 s) pass it. At a time scale of 0.25 a scaled timer
        /// would need 2 s, so stopping here proves that unscaled time is used.
        /// </summary>
        [Fact]
        public void ANonLoopingEventStopsAfterItsLengthOverPitchInUnscaledTimeAndReleasesWhatItMuted()
        {
            var theme = Theme(fade: null);
            var hit = Effect("Hit", 1f, pitch: -2f, theme);
            Audio.Init(new AudioEvent[] { theme, hit });
            Clock.TimeScale = 0.25f;
            var themePlayer = Audio.GetPlayer(theme);
            var player = Audio.GetPlayer("Hit");
            themePlayer.Play();
            player.Play();
            Assert.True(themePlayer.muted);
            Frames(4, 0.1f);
            Assert.True(player.isPlaying);
            Frames(2, 0.1f);
            Assert.False(player.isPlaying);
            // The automatic stop also lifts the mute from the theme and clears the timer, just as
            // an event that ends should leave no trace on others.
            Assert.False(themePlayer.muted);
            Assert.Null(player.muteTimer);
        }

        /// <summary>
        /// Length over pitch has no finite value at pitch 0, so no timer is armed. Twenty frames
        /// are 2 s, four times the clip's length, and the event still plays until Stop is called.
        /// </summary>
        [Fact]
        public void PitchZeroArmsNoTimerAndPlaysUntilStopped()
        {
            Audio.Init(new AudioEvent[] { Effect("Hum", 0.5f, pitch: 0f) });
            var player = Audio.GetPlayer("Hum");
            player.Play();
            Assert.Null(player.muteTimer);
            Frames(20, 0.1f);
            Assert.True(player.isPlaying);
            Assert.True(player.source!.IsPlaying);
            player.Stop();
            Assert.False(player.source.IsPlaying);
            Assert.DoesNotContain(Log.Entries, e => e.Kind != LogKind.Log);
        }

        [Fact]
        public void AShotPlaysOverItselfAndNothingWhileMuted()
        {
            var shot = new ShotAudioEvent("Coin", "effect", Clip(0.3f), volume: 0.7f, pitch: 1.5f);
            Audio.Init(new AudioEvent[] { shot });
            var player = Audio.GetPlayer("Coin");
            player.Play();
            player.Play();
            // The second Play adds a shot instead of being ignored, unlike an ordinary event that
            // is already playing.
            Assert.Equal((2, 0.7f, 1.5f), (player.source!.OneShotCount, player.source.Volume, player.source.Pitch));

            // Each shot lasts 0.3 / 1.5 = 0.2 s, so after 2 s both have ended and the count of 0
            // below can only mean that the muted Play added none.
            Frames(20, 0.1f);
            Audio.SetGroupMuted("effect", true);
            player.Play();
            Assert.Equal(0, player.source.OneShotCount);
            player.Stop();
        }

        [Fact]
        public void PlayersComeFromInitOrFirstRequestOnOneRootKeptAcrossScenes()
        {
            // Before Init: the null player, which plays nothing.
            var nullPlayer = Audio.GetPlayer("Anything");
            // Before Init, lookups by name and by event give the same shared player instead of
            // failing.
            Assert.Same(nullPlayer, Audio.GetPlayer(Theme()));
            nullPlayer.Play();
            Assert.Null(nullPlayer.source);

            var first = Theme("Same");
            // Init passes over the null entry, logs one error for the repeated name and keeps the
            // first event under it. The event without a clip still gets a player, which warns when
            // played.
            var events = new AudioEvent?[] { first, null, Theme("Same"), new SimpleAudioEvent("Silent", "effect", null) };
            Audio.Init(events);
            Assert.Equal("There are several AudioEvents with the same name Same", Assert.Single(Log.OfKind(LogKind.Error)).Message);
            Assert.Same(first, Audio.GetPlayer("Same").audioEvent);
            Audio.GetPlayer("Silent").Play();
            Assert.Equal("No clip in Silent AudioEvent", Assert.Single(Log.OfKind(LogKind.Warning)).Message);
            Assert.Equal("AudioEvent: Same", first.ToString());

            // Once Init has run, an unknown name is an error and no longer yields the null player.
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => Audio.GetPlayer("Missing"));
            Assert.Equal("name", e.ParamName);
            Assert.StartsWith("AudioEvent with name Missing not exists", e.Message);

            // An event that Init did not see gets its player when first asked for by instance, and
            // only from then on can it be found by name.
            var late = Effect("Late", 1f);
            var latePlayer = Audio.GetPlayer(late);
            Assert.Same(latePlayer, Audio.GetPlayer("Late"));
            Assert.Same(latePlayer, Audio.GetPlayer(late));

            var root = latePlayer.source!.SceneObject;
            Assert.Equal("Audio", root.Name);
            Assert.Same(World.KeptScene, root.Scene);
            var sources = root.GetComponents<AudioSource>();
            // Same, Silent and Late have one source each; the null entry and the duplicate added
            // none.
            Assert.Equal(3, sources.Length);
            Assert.All(sources, s => Assert.Equal((false, 0f, 0f), (s.PlayOnAwake, s.SpatialBlend, s.Volume)));

            // A new Init starts over: the old root and its sources go.
            Audio.Init(Array.Empty<AudioEvent>());
            Assert.True(root.IsDestroyed);
            Assert.Throws<ArgumentOutOfRangeException>(() => Audio.GetPlayer("Same"));
        }

        /// <summary>
        /// The stop is due at 0.5 s and would start a 0.3 s fade, but the second Init has already
        /// removed the player's source. Running 1 s covers both, and the old player must end
        /// without a warning or error.
        /// </summary>
        [Fact]
        public void AnAutoStopComingDueAfterANewInitEndsQuietly()
        {
            Audio.Init(new AudioEvent[] { new SimpleAudioEvent("Hit", "effect", Clip(0.5f), outTransition: new OptionalFloat(0.3f)) });
            var old = Audio.GetPlayer("Hit");
            old.Play();
            Audio.Init(Array.Empty<AudioEvent>());
            Frames(10, 0.1f);
            Assert.False(old.isPlaying);
            Assert.DoesNotContain(Log.Entries, e => e.Kind != LogKind.Log);
        }

        [Fact]
        public void TheShippedEventsAreTaggedAndRoutedAndAPlayerComponentPlaysThem()
        {
            var events = ShippedEvents.Select(name => Resources.Load<AudioEvent>("Audios/" + name)!).ToArray();
            Assert.All(events, e => Assert.NotNull(e));
            // Each asset's name must equal its file name, because players are looked up by that
            // name.
            Assert.Equal(ShippedEvents, events.Select(e => e.Name));
            Assert.All(events, e => Assert.Contains(e.tag, new[] { "music", "effect" }));
            // The casts are checks too: a theme or effect stored as another event type fails here.
            var themes = events.Take(5).Cast<SimpleAudioEvent>().ToArray();
            Assert.All(themes, t => Assert.Equal(("music", true, 0.5f, 0.5f, "Music", 30f),
                (t.tag, t.loop, t.inTransition.valueOrDefault, t.outTransition.valueOrDefault, t.outputMixerGroup!.Name, t.clip!.Length)));
            var effects = events.Skip(5).ToArray();
            Assert.All(effects, e => Assert.Equal("effect", e.tag));
            Assert.All(effects.Take(9).Cast<SimpleAudioEvent>(), e => Assert.InRange(e.clip!.Length, 0.2f, 1f));
            var currency = Assert.IsType<ShotAudioEvent>(events[^1]);
            Assert.Equal(("Effects", "Mixer"), (currency.outputMixerGroup!.Name, currency.outputMixerGroup.Parent!.Name));

            Audio.Init(events);
            var obj = new SceneObject("Button");
            // The object is switched off before the component is added, so that the component
            // becomes active only after its event has been filled in from JSON.
            obj.SetActive(false);
            var click = obj.AddComponent<ButtonClickAudio>();
            DataFormat.FromJsonOverwrite("{\"m_audioEvent\": {\"$resource\": \"Audios/MenuTheme\"}}", click);
            obj.SetActive(true);
            click.OnPointerClick(null!);
            var player = Audio.GetPlayer("MenuTheme");
            Assert.True(player.isPlaying);
            // Deactivating the object stops the event it started; the player reports this at once,
            // without waiting for the theme's fade out.
            obj.SetActive(false);
            Assert.False(player.isPlaying);
            Assert.DoesNotContain(Log.Entries, e => e.Kind != LogKind.Log);
        }
    }
}
