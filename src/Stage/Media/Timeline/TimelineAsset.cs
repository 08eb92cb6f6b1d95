using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>A timeline: tracks of clips and markers, played by a <see cref="PlayableDirector"/>.</summary>
    public sealed class TimelineAsset : Asset
    {
        public List<TrackAsset> Tracks = new();

        /// <summary>A fixed length in seconds; 0 or less takes the end of the last clip or marker.</summary>
        public double FixedDuration;

        public TimelineAsset()
        {
        }

        public TimelineAsset(string name) : base(name)
        {
        }

        public double Duration
        {
            get
            {
                if (FixedDuration > 0) return FixedDuration;
                double end = 0;
                foreach (var track in Tracks)
                {
                    if (track is null) continue;
                    foreach (var clip in track.Clips)
                        if (clip is not null) end = Math.Max(end, clip.End);
                    foreach (var marker in track.Markers)
                        if (marker is not null) end = Math.Max(end, marker.Time);
                }
                return end;
            }
        }

        protected override void OnAfterLoad() => Tracks ??= new();

        public T AddTrack<T>(string name = "") where T : TrackAsset, new()
        {
            var track = new T { Name = name };
            Tracks.Add(track);
            return track;
        }
    }

    /// <summary>A track: clips and markers, and (through the director's bindings) the object it acts on.</summary>
    public abstract class TrackAsset : Asset
    {
        public List<TimelineClip> Clips = new();
        public List<TimelineMarker> Markers = new();

        /// <summary>A muted track plays nothing and fires nothing.</summary>
        public bool Muted;

        // Data may write null for a list; the director walks them every frame.
        protected override void OnAfterLoad()
        {
            Clips ??= new();
            Markers ??= new();
        }

        public TimelineClip AddClip(double start, double duration, PlayableAsset? asset = null, string name = "")
        {
            var clip = new TimelineClip { Start = start, Duration = duration, Asset = asset, Name = name };
            Clips.Add(clip);
            return clip;
        }

        public TimelineMarker AddMarker(double time, string name = "")
        {
            var marker = new TimelineMarker { Time = time, Name = name };
            Markers.Add(marker);
            return marker;
        }
    }

    /// <summary>A track whose clips make playable behaviours, called each frame with the track's bound object.</summary>
    public class PlayableTrack : TrackAsset
    {
    }

    /// <summary>What an activation track leaves its object as when the timeline stops.</summary>
    public enum ActivationPostPlayback
    {
        Active = 0,
        Inactive = 1,
        Revert = 2,
        LeaveAsIs = 3,
    }

    /// <summary>A track that keeps its bound object active exactly while a clip of it plays.</summary>
    public sealed class ActivationTrack : TrackAsset
    {
        public ActivationPostPlayback PostPlayback = ActivationPostPlayback.Revert;
    }

    /// <summary>A track of markers only; its binding receives them.</summary>
    public sealed class MarkerTrack : TrackAsset
    {
    }

    /// <summary>A stretch of a track, from <see cref="Start"/> for <see cref="Duration"/> seconds.</summary>
    public sealed class TimelineClip
    {
        public string Name = string.Empty;
        public double Start;
        public double Duration = 5;

        /// <summary>What the clip plays; activation clips have none.</summary>
        public PlayableAsset? Asset;

        public double End => Start + Math.Max(0, Duration);
    }

    /// <summary>A point in time of a track; reaching it calls the wired listeners.</summary>
    public sealed class TimelineMarker
    {
        public string Name = string.Empty;
        public double Time;

        /// <summary>Fired as well when playback starts after it.</summary>
        public bool Retroactive;

        /// <summary>Fired once per play, even when the timeline loops.</summary>
        public bool EmitOnce;
    }

    /// <summary>Components on a marker track's bound object that hear its markers.</summary>
    public interface IMarkerReceiver
    {
        void OnMarker(TimelineMarker marker, PlayableDirector director);
    }
}
