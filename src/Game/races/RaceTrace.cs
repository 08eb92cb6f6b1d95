using System;
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Gameplay;

namespace Ostrel.Races
{
    /// <summary>
    /// What a seeded race did, as a 64-bit hash: the finishing order, each finish's frame counted from the frame the
    /// race entered Playing, and every live character's position when it settled. Whoever runs the frames calls
    /// <see cref="AfterFrame"/> once after each; the same seed over the same frames gives the same hash to the bit.
    /// </summary>
    public sealed class RaceTrace
    {
        private readonly List<int> m_finishFrames = new();
        private int m_frame;
        private int m_playingFrame = -1;

        /// <summary>The frames from Playing at which the finishes arrived, in finishing order.</summary>
        public IReadOnlyList<int> FinishFrames => m_finishFrames;

        /// <summary>Notes the race's state after one more frame.</summary>
        public void AfterFrame()
        {
            int frame = m_frame++;
            var sync = PvPSyncObject.Instance;
            if (sync is null) return;
            if (m_playingFrame < 0 && sync.State == PvPState.Playing) m_playingFrame = frame;
            while (m_finishFrames.Count < sync.FinishedPlayers.Count) m_finishFrames.Add(frame - m_playingFrame);
        }

        /// <summary>64-bit FNV-1a over 32-bit words: the order, the finish frames, then each live character's position by view id.</summary>
        public ulong Hash(PvpRaceOutcome outcome)
        {
            ArgumentNullException.ThrowIfNull(outcome);
            ulong h = 14695981039346656037UL;
            void Mix(uint word)
            {
                h ^= word;
                h *= 1099511628211UL;
            }
            foreach (int id in outcome.Order) Mix((uint)id);
            foreach (int f in m_finishFrames) Mix((uint)f);
            var live = new List<CharacterView>();
            foreach (var view in CharacterView.CharacterViews)
                if (view && !view.IsDestroyed) live.Add(view);
            // A stable order: by view id (ties keep the registry's order).
            var ordered = new List<(int Id, int Index, CharacterView View)>(live.Count);
            for (int i = 0; i < live.Count; i++) ordered.Add((live[i].RelayView?.ViewId ?? 0, i, live[i]));
            ordered.Sort((a, b) => a.Id != b.Id ? a.Id.CompareTo(b.Id) : a.Index.CompareTo(b.Index));
            foreach (var (_, _, view) in ordered)
            {
                Vector3 p = view.Transform.Position;
                Mix(BitConverter.SingleToUInt32Bits(p.X));
                Mix(BitConverter.SingleToUInt32Bits(p.Y));
                Mix(BitConverter.SingleToUInt32Bits(p.Z));
            }
            return h;
        }
    }
}
