/*
 * Holds the director's play graph: a run record for each clip, activation track and marker of the
 * timeline, carrying what changes during one play. Play calls BuildGraph, then StartGraph, then
 * EvaluateAt, which is called again for each later frame or jump. EvaluateAt starts, stops and
 * processes clips, switches activation targets and lets FireMarkers fire the markers passed. Stop
 * calls PauseActiveClips before StopGraph, which needs the records and then empties them.
 * Callbacks may pause or stop the director midway, so the loops run by index and EvaluateAt and
 * FireMarkers give up once m_state changes.
 */
using System;
using System.Collections.Generic;

namespace Stage
{
    public sealed partial class PlayableDirector
    {
        // Markers exactly at the start time belong to the first evaluated frame.
        private const double MarkerSlack = 1e-9;

        /// <summary>
        /// Active remembers the last evaluation's result, so EvaluateAt can detect the clip's start
        /// and end. Behaviour stays null for a clip without a live asset, on an activation track,
        /// or whose creation threw.
        /// </summary>
        private sealed class ClipRun
        {
            public required TrackAsset Track;
            public required TimelineClip Clip;
            public PlayableBehaviour? Behaviour;
            public bool Active;
        }

        /// <summary>
        /// Target is looked up once in StartGraph, so a binding changed during play reaches this
        /// track only at the next play.
        /// </summary>
        private sealed class ActivationRun
        {
            public required ActivationTrack Track;
            public SceneObject? Target;
            public bool WasActive;
        }

        /// <summary>
        /// Fired lasts for the whole play, across loops, and matters only for markers with
        /// EmitOnce.
        /// </summary>
        private sealed class MarkerRun
        {
            public required TrackAsset Track;
            public required TimelineMarker Marker;
            public bool Fired;
        }

        private readonly List<ClipRun> m_clipRuns = new();
        private readonly List<ActivationRun> m_activationRuns = new();
        private readonly List<MarkerRun> m_markerRuns = new();
        private readonly List<IMarkerReceiver> m_receivers = new();
        /// <summary>
        /// Exclusive lower bound of the next marker window; jumps and loop wraps move it so that
        /// skipped markers stay silent.
        /// </summary>
        private double m_markerFrom;
        /// <summary>
        /// Set by Play and used up by the first FireMarkers call, so retroactive markers get one
        /// chance per play.
        /// </summary>
        private bool m_retroactivePending;
        private bool m_firing;

        private void BuildGraph()
        {
            m_clipRuns.Clear();
            m_activationRuns.Clear();
            m_markerRuns.Clear();
            var asset = m_asset;
            if (asset is null) return;
            foreach (var track in asset.Tracks)
            {
                // Muting is checked while building, so a track muted during play runs on until the
                // next play.
                if (track is null || track.Muted) continue;
                if (track is ActivationTrack activation) m_activationRuns.Add(new ActivationRun { Track = activation });
                foreach (var clip in track.Clips)
                {
                    if (clip is null) continue;
                    var run = new ClipRun { Track = track, Clip = clip };
                    if (clip.Asset is { IsDestroyed: false } playable && track is not ActivationTrack)
                    {
                        try
                        {
                            run.Behaviour = playable.CreateBehaviour(this, SceneObject);
                        }
                        catch (Exception e)
                        {
                            Report(e);
                        }
                    }
                    // Added even when creating the behaviour failed, so one broken clip doesn't
                    // keep the rest of the timeline from playing.
                    m_clipRuns.Add(run);
                }
                foreach (var marker in track.Markers)
                    if (marker is not null) m_markerRuns.Add(new MarkerRun { Track = track, Marker = marker });
            }
            // Stable by time, so markers fire in time order across tracks.
            var ordered = m_markerRuns.ToArray();
            var keys = new double[ordered.Length];
            // Array.Sort isn't stable, so the index adds a tiny offset to break ties: markers 3
            // and 7, both at 2.0, get keys 2.000000000003 and 2.000000000007 and keep their track
            // order.
            for (int i = 0; i < keys.Length; i++) keys[i] = ordered[i].Marker.Time + i * 1e-12;
            Array.Sort(keys, ordered);
            m_markerRuns.Clear();
            m_markerRuns.AddRange(ordered);
        }

        private void StartGraph()
        {
            foreach (var run in m_activationRuns)
            {
                run.Target = TargetObject(GetBinding(run.Track));
                // Must be read before the first evaluation switches the target, because Revert
                // restores this value.
                run.WasActive = run.Target?.ActiveSelf ?? false;
            }
            for (int i = 0; i < m_clipRuns.Count; i++)
            {
                var b = m_clipRuns[i].Behaviour;
                if (b is null) continue;
                try
                {
                    b.OnGraphStart(this);
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
        }

        private void StopGraph()
        {
            for (int i = 0; i < m_clipRuns.Count; i++)
            {
                var b = m_clipRuns[i].Behaviour;
                if (b is null) continue;
                try
                {
                    b.OnGraphStop(this);
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
            foreach (var run in m_activationRuns)
            {
                var target = run.Target;
                if (target is null || target.IsDestroyed) continue;
                // LeaveAsIs has no case: the target keeps the state the last evaluation gave it.
                switch (run.Track.PostPlayback)
                {
                    case ActivationPostPlayback.Active: target.SetActive(true); break;
                    case ActivationPostPlayback.Inactive: target.SetActive(false); break;
                    case ActivationPostPlayback.Revert: target.SetActive(run.WasActive); break;
                }
            }
            m_clipRuns.Clear();
            m_activationRuns.Clear();
            m_markerRuns.Clear();
        }

        private void PauseActiveClips()
        {
            for (int i = 0; i < m_clipRuns.Count; i++)
            {
                var run = m_clipRuns[i];
                if (!run.Active) continue;
                // Cleared before the callback, so a behaviour that calls Stop from its pause isn't
                // told twice. It also makes Resume see a fresh start and call OnBehaviourPlay
                // again.
                run.Active = false;
                if (run.Behaviour is null) continue;
                var frame = new PlayableFrame(this, run.Clip, m_time - run.Clip.Start, 0);
                try
                {
                    run.Behaviour.OnBehaviourPause(frame);
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
        }

        private static SceneObject? TargetObject(StageObject? binding) => binding switch
        {
            SceneObject o => o,
            Component { IsDestroyed: false } c => c.SceneObject,
            _ => null,
        };

        /// <summary>
        /// Clips are half-open, so of two that meet at 5 only the second covers t = 5. In a
        /// timeline of length 5, a clip from 2 to 5 does cover t = 5, which keeps a held last frame
        /// showing.
        /// </summary>
        private static bool Covers(TimelineClip clip, double t, double duration)
        {
            double end = clip.End;
            // The final frame of the timeline still belongs to a clip that ends with it.
            return t >= clip.Start && (t < end || (t >= duration && end >= duration && t <= end + MarkerSlack));
        }

        /// <summary>
        /// Evaluates the timeline at <paramref name="t"/>: clips, activation, then markers passed since the last frame.
        /// Without <paramref name="process"/> clips only start and stop (a loop's pass over the end, in the frame that
        /// then processes the wrapped time).
        /// </summary>
        private void EvaluateAt(double t, float dt, bool fireMarkers, bool process = true)
        {
            m_time = t;
            double duration = Math.Max(0, Duration);
            // Compared after each callback: if one paused or stopped the director, the rest of
            // this frame is dropped.
            var state = m_state;
            for (int i = 0; i < m_clipRuns.Count; i++)
            {
                var run = m_clipRuns[i];
                bool active = Covers(run.Clip, t, duration);
                var b = run.Behaviour;
                if (active != run.Active)
                {
                    // Set before the callback, so a Pause made inside OnBehaviourPlay finds this
                    // clip active and pauses it too.
                    run.Active = active;
                    if (b is not null)
                    {
                        // On a stop the time may lie outside the clip: one from 2 to 5 left at t =
                        // 5.1 is told 3.1, and a jump back before 2 gives a negative time.
                        var edge = new PlayableFrame(this, run.Clip, t - run.Clip.Start, dt);
                        try
                        {
                            if (active) b.OnBehaviourPlay(edge);
                            else b.OnBehaviourPause(edge);
                        }
                        catch (Exception e)
                        {
                            Report(e);
                        }
                        if (m_state != state) return;
                    }
                }
                if (!active || b is null || !process) continue;
                var frame = new PlayableFrame(this, run.Clip, t - run.Clip.Start, dt);
                try
                {
                    // The binding is looked up for every processed frame, so SetBinding takes
                    // effect during play.
                    b.ProcessFrame(frame, GetBinding(run.Track));
                }
                catch (Exception e)
                {
                    Report(e);
                }
                if (m_state != state) return;
            }
            for (int i = 0; i < m_activationRuns.Count; i++)
            {
                var run = m_activationRuns[i];
                var target = run.Target;
                if (target is null || target.IsDestroyed) continue;
                bool on = false;
                foreach (var clip in run.Track.Clips)
                {
                    if (clip is not null && Covers(clip, t, duration))
                    {
                        on = true;
                        break;
                    }
                }
                // Called only on a difference, but compared with the live state, so a switch made
                // elsewhere is undone at the next evaluation.
                if (target.ActiveSelf != on) target.SetActive(on);
                if (m_state != state) return;
            }
            if (fireMarkers) FireMarkers(t, state);
        }

        private void FireMarkers(double t, PlayState state)
        {
            double from = m_markerFrom;
            bool retro = m_retroactivePending;
            // Moved before anything fires: a receiver that sets Time writes its own m_markerFrom,
            // which a later assignment here would overwrite.
            m_markerFrom = t;
            m_retroactivePending = false;
            for (int i = 0; i < m_markerRuns.Count; i++)
            {
                var run = m_markerRuns[i];
                var marker = run.Marker;
                if (run.Fired && marker.EmitOnce) continue;
                // The window excludes its start and includes its end. Playing from 3 gives a start
                // just below 3, so a marker at 3 fires on the first frame; the next window starts
                // at 3 and leaves it out. A retroactive marker at 1 fires on that first frame as
                // well.
                bool due = (marker.Time > from && marker.Time <= t) || (retro && marker.Retroactive && marker.Time <= from);
                if (!due) continue;
                run.Fired = true;
                Fire(run.Track, marker);
                if (m_state != state) return;
            }
        }

        /// <summary>
        /// Tells the receivers on the track's bound object, then raises MarkerReached, which
        /// happens even without a bound object. Each call is guarded separately, so one that throws
        /// doesn't silence the others.
        /// </summary>
        private void Fire(TrackAsset track, TimelineMarker marker)
        {
            var target = TargetObject(GetBinding(track));
            if (target is not null)
            {
                // A receiver that plays another director re-enters here; only the outer call may use the shared list.
                var list = m_firing ? new List<IMarkerReceiver>() : m_receivers;
                m_firing = true;
                try
                {
                    target.GetComponents(list);
                    for (int i = 0; i < list.Count; i++)
                    {
                        // Checked at each receiver's turn, so a script disabled by an earlier
                        // receiver is skipped; receivers that aren't scripts are called
                        // regardless.
                        if (list[i] is Script { IsActiveAndEnabled: false }) continue;
                        try
                        {
                            list[i].OnMarker(marker, this);
                        }
                        catch (Exception e)
                        {
                            Report(e);
                        }
                    }
                }
                finally
                {
                    // Only the outer call resets the flag and empties the shared list; a nested
                    // call doing so would cut short the loop still walking it.
                    if (ReferenceEquals(list, m_receivers))
                    {
                        m_firing = false;
                        list.Clear();
                    }
                }
            }
            var handler = MarkerReached;
            if (handler is null) return;
            try
            {
                handler(this, track, marker);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
