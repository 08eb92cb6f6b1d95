/*
 * Answers timeline markers by running wired reactions. OnMarker walks the Reactions list in order,
 * and each reaction that matches the marker first calls its target's named method, then raises its
 * Invoked event. The named method is found by reflection when first needed and kept as a delegate.
 * After loading, null texts and a null list become empty ones, because matching and invoking read
 * them unchecked.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Stage
{
    /// <summary>
    /// One wired reaction to a marker: code listeners on <see cref="Invoked"/>, and from data a public method without
    /// parameters, named <see cref="Method"/>, of <see cref="Target"/>.
    /// </summary>
    public sealed class MarkerReaction : IDataCallbacks
    {
        /// <summary>The marker's name; empty answers every marker.</summary>
        public string Marker = string.Empty;

        public Component? Target;
        public string Method = string.Empty;

        /// <summary>
        /// The delegate belongs to the target and method name stored beside it; Invoke compares
        /// both and binds again when either has changed.
        /// </summary>
        private Action? m_call;
        private Component? m_boundTarget;
        private string? m_boundMethod;

        public event Action? Invoked;

        void IDataCallbacks.OnAfterLoad()
        {
            Marker ??= string.Empty;
            Method ??= string.Empty;
        }

        void IDataCallbacks.OnBeforeStore()
        {
        }

        /// <summary>
        /// Ordinal comparison is case-sensitive: "Hit" does not answer a marker named "hit".
        /// </summary>
        internal bool Matches(TimelineMarker marker) => Marker.Length == 0 || string.Equals(Marker, marker.Name, StringComparison.Ordinal);

        internal void Invoke()
        {
            // A missing or destroyed target, or an empty method name, skips only this call;
            // Invoked is still raised below.
            if (Target is { IsDestroyed: false } target && Method.Length > 0)
            {
                if (!ReferenceEquals(target, m_boundTarget) || !string.Equals(Method, m_boundMethod, StringComparison.Ordinal)) Bind(target);
                m_call?.Invoke();
            }
            Invoked?.Invoke();
        }

        private void Bind(Component target)
        {
            // Recorded before the lookup, so a method that isn't found is logged once for this
            // pair, not at every marker.
            m_boundTarget = target;
            m_boundMethod = Method;
            var method = target.GetType().GetMethod(Method, BindingFlags.Instance | BindingFlags.Public, null, Type.EmptyTypes, null);
            if (method is null)
            {
                m_call = null;
                StageLog.Error($"Marker reaction: {target.GetType().Name} has no public method '{Method}()' to call.", target);
                return;
            }
            m_call = (Action)method.CreateDelegate(typeof(Action), target);
        }
    }

    /// <summary>Hears the markers of tracks bound to its object and runs the reactions wired for them, in order.</summary>
    public sealed class MarkerReceiver : Script, IMarkerReceiver, IDataCallbacks
    {
        public List<MarkerReaction> Reactions = new();

        void IDataCallbacks.OnAfterLoad() => Reactions ??= new();

        void IDataCallbacks.OnBeforeStore()
        {
        }

        public MarkerReaction Add(string marker, Action? listener = null)
        {
            var reaction = new MarkerReaction { Marker = marker ?? string.Empty };
            if (listener is not null) reaction.Invoked += listener;
            Reactions.Add(reaction);
            return reaction;
        }

        public void OnMarker(TimelineMarker marker, PlayableDirector director)
        {
            // Count is read again on each pass, so a reaction may add others while running, and
            // those appended are reached too.
            for (int i = 0; i < Reactions.Count; i++)
            {
                var r = Reactions[i];
                if (r is null || !r.Matches(marker)) continue;
                // Caught per reaction, so one that throws is reported and the later ones still
                // run.
                try
                {
                    r.Invoke();
                }
                catch (Exception e)
                {
                    World.Report(e, this);
                }
            }
        }
    }
}
