/*
 * Loads a timeline and a template with a director from data files, then plays them to show that
 * references, bindings and marker reactions written as data end up on the right objects.
 * WriteFiles lays down the files first; one test inspects the loaded asset, the other spawns the
 * template and steps through its playback. SpawnBehaviour and CueCounter are the types the data
 * names, and they record what happened to them. The playing copy of the behaviour is out of a
 * test's reach, so its calls go to a static list that is cleared before each test.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Xunit;
using Res = Stage.Resources;

namespace Stage.Tests.Media
{
    /// <summary>A clip behaviour whose settings come from data: it stamps a template at its bound object when it starts.</summary>
    public sealed class SpawnBehaviour : PlayableBehaviour
    {
        public static readonly List<string> Calls = new();

        /// <summary>
        /// Filled from the clip's template data. Both fields must survive the copy made for
        /// playing, since the copy is what runs.
        /// </summary>
        public SceneObject? Prefab;
        public string Label = string.Empty;

        /// <summary>
        /// This callback gets no bound object, so the spawning has to wait for ProcessFrame.
        /// </summary>
        public override void OnBehaviourPlay(in PlayableFrame frame)
        {
            Calls.Add($"{Label} play");
        }

        public override void ProcessFrame(in PlayableFrame frame, StageObject? binding)
        {
            var at = (binding as SceneObject)?.Transform;
            Calls.Add($"{Label}@{frame.Time:0.0}:{at?.SceneObject.Name}");
            // ProcessFrame runs on each frame of the clip; the child count check keeps it to one
            // instance, because the first one becomes a child of the bound object. Without keeping
            // the world pose, the instance lands at its parent's position.
            if (Prefab is not null && at is not null && at.ChildCount == 0) StageObject.Instantiate(Prefab, at, keepWorldPose: false);
        }
    }

    public sealed class SpawnClip : TemplatePlayableAsset<SpawnBehaviour>
    {
    }

    /// <summary>A listener wired to a marker from data.</summary>
    public sealed class CueCounter : Script
    {
        public int Hits;
        public List<double> Times = new();

        /// <summary>
        /// Called by name from the marker reaction in the data. The counter's object must be a
        /// direct child of the director's object, since the time is read from the parent.
        /// </summary>
        public void Hit()
        {
            Hits++;
            Times.Add(SceneObject.Transform.Parent!.SceneObject.GetComponent<PlayableDirector>()!.Time);
        }
    }

    /// <summary>A timeline asset of mixed tracks, bound by a template's director to objects of the template, played from data.</summary>
    public sealed class TimelineLoadingTests : MediaContentTest
    {
        public TimelineLoadingTests() => SpawnBehaviour.Calls.Clear();

        /// <summary>
        /// Names inside a file are reached with $ref, and a sub-asset of another file with its
        /// path, # and its name. References may point forward: spawns uses coinClip, and the
        /// bindings use child ids, before these are declared. The tests rely on the track order: 0
        /// spawns, 1 door, 2 cues, 3 the muted track written inline.
        /// </summary>
        private void WriteFiles()
        {
            Write("prefabs/Coin.template.json", "{ 'tag': 'Coin' }");
            Write("timelines/Intro.asset.json", @"{ 'type': 'TimelineAsset', 'fields': {
                'Tracks': [ { '$ref': 'spawns' }, { '$ref': 'door' }, { '$ref': 'cues' }, { '$type': 'PlayableTrack', 'Muted': true } ] },
              'subAssets': [
                { 'name': 'spawns', 'type': 'PlayableTrack', 'fields': { 'Clips': [
                    { 'Name': 'coin', 'Start': 0.2, 'Duration': 0.2, 'Asset': { '$ref': 'coinClip' } } ] } },
                { 'name': 'coinClip', 'type': 'SpawnClip', 'fields': { 'Template': { 'Prefab': { '$resource': 'prefabs/Coin' }, 'Label': 'coin' } } },
                { 'name': 'door', 'type': 'ActivationTrack', 'fields': { 'PostPlayback': 'Inactive', 'Clips': [ { 'Start': 0.1, 'Duration': 0.2 } ] } },
                { 'name': 'cues', 'type': 'MarkerTrack', 'fields': { 'Markers': [ { 'Name': 'boom', 'Time': 0.5 }, { 'Name': 'other', 'Time': 0.6 } ] } } ] }");
            Write("prefabs/Show.template.json", @"{ 'components': [ { 'type': 'PlayableDirector', 'fields': {
                'm_asset': { '$resource': 'timelines/Intro' }, 'm_playOnAwake': true, 'm_wrapMode': 'None', 'm_updateMode': 'GameTime',
                'm_bindings': [
                  { 'Track': { '$resource': 'timelines/Intro#spawns' }, 'Target': { '$ref': 'spot' } },
                  { 'Track': { '$resource': 'timelines/Intro#door' }, 'Target': { '$ref': 'door' } },
                  { 'Track': { '$resource': 'timelines/Intro#cues' }, 'Target': { '$ref': 'ear' } } ] } } ],
              'children': [
                { 'name': 'Spot', 'id': 'spot', 'transform': { 'position': [1, 2, 3] } },
                { 'name': 'Door', 'id': 'door' },
                { 'name': 'Ear', 'id': 'ear', 'components': [
                    { 'type': 'MarkerReceiver', 'fields': { 'Reactions': [ { 'Marker': 'boom', 'Target': { '$ref': 'counter' }, 'Method': 'Hit' } ] } },
                    { 'type': 'CueCounter', 'id': 'counter' } ] } ] }");
        }

        [Fact]
        public void ATimelineAssetLoadsItsMixedTracksClipsAndMarkers()
        {
            WriteFiles();

            var timeline = Res.Load<TimelineAsset>("timelines/Intro")!;

            Assert.Collection(timeline.Tracks,
                t => Assert.IsType<PlayableTrack>(t),
                t => Assert.Equal(ActivationPostPlayback.Inactive, Assert.IsType<ActivationTrack>(t).PostPlayback),
                t => Assert.Equal(new[] { "boom", "other" }, Assert.IsType<MarkerTrack>(t).Markers.ConvertAll(m => m.Name)),
                t => Assert.True(Assert.IsType<PlayableTrack>(t).Muted));
            // Loading the sub-asset by its own address must give the very instance held by the
            // timeline. Bindings are keyed by track, so a second instance would leave the
            // director's tracks unbound.
            Assert.Same(Res.Load<TrackAsset>("timelines/Intro#spawns"), timeline.Tracks[0]);
            var clip = Assert.Single(timeline.Tracks[0].Clips);
            // The end is the start plus the duration, 0.2 + 0.2.
            Assert.Equal(("coin", 0.2, 0.4), (clip.Name, clip.Start, clip.End));
            var asset = Assert.IsType<SpawnClip>(clip.Asset);
            Assert.Same(Res.Load<SceneObject>("prefabs/Coin"), asset.Template.Prefab);
            // The data sets no fixed duration, so the furthest content decides. Clips end at 0.4
            // and 0.3, but the last marker is at 0.6, so markers count too.
            Assert.Equal(0.6, timeline.Duration, 6);
        }

        /// <summary>
        /// Follows one run from spawn to stop. The spawn clip covers 0.2 to 0.4, the door clip 0.1
        /// to 0.3, and the wired marker is at 0.5; the director starts by itself because play on
        /// awake is set in the data.
        /// </summary>
        [Fact]
        public void ALoadedDirectorPlaysItsTimelineOnItsOwnBoundObjectsAndFiresTheWiredMarker()
        {
            WriteFiles();

            var show = Spawn("prefabs/Show");
            var director = show.GetComponent<PlayableDirector>()!;
            var spot = show.Transform.Find("Spot")!;
            var door = show.Transform.Find("Door")!.SceneObject;
            var counter = show.Transform.Find("Ear")!.SceneObject.GetComponent<CueCounter>()!;
            var timeline = director.Asset!;

            Assert.Equal(PlayState.Playing, director.State);
            Assert.Equal(DirectorWrapMode.None, director.WrapMode);
            // The bindings point into this copy, not into the template.
            Assert.Same(spot.SceneObject, director.GetBinding(timeline.Tracks[0]));
            Assert.Same(counter.SceneObject, director.GetBinding(timeline.Tracks[2]));
            // Time 0 was already evaluated during the spawn, and the door's clip starts only at
            // 0.1.
            Assert.False(door.ActiveSelf);

            Frames(2, 0.1f);   // 0.2 s: the door's clip plays, the spawn clip starts
            Assert.True(door.ActiveSelf);
            Assert.Equal(new[] { "coin play", "coin@0.0:Spot" }, SpawnBehaviour.Calls);
            var coin = Assert.Single(spot.Children).SceneObject;
            Assert.Equal(("Coin(Clone)", "Coin"), (coin.Name, coin.Tag));
            // The template has no position of its own, so (1, 2, 3) is the position of Spot.
            Assert.Equal(new Vector3(1, 2, 3), coin.Transform.Position);

            Frames(2, 0.1f);   // 0.4 s: both clips are over (the spawn clip last ran at 0.3 s)
            Assert.False(door.ActiveSelf);
            // The last call was at director time 0.3, which is 0.1 into the clip. SpawnBehaviour
            // does not override the pause callback, so the clip's end adds no entry.
            Assert.Equal("coin@0.1:Spot", SpawnBehaviour.Calls[^1]);
            Assert.Equal(0, counter.Hits);

            Frames(1, 0.1f);   // 0.5 s: the marker's time
            Assert.Equal(1, counter.Hits);
            Assert.Equal(0.5, counter.Times[0], 6);

            Frames(2, 0.1f);   // past the end: wrap mode None stops the director; the other marker has no reaction
            Assert.Equal(PlayState.Stopped, director.State);
            Assert.Equal(1, counter.Hits);
            // The post-playback setting Inactive leaves the door off after the stop instead of
            // restoring the state it had before playing.
            Assert.False(door.ActiveSelf);
        }
    }
}
