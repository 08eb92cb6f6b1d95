using System.Collections.Generic;
using Ostrel.Gameplay;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The race's revive: a character that a kill volume or a trap killed comes back at the spawn its killer gave, a
    /// little later, so that a fall or a trap costs time and not the race. Deaths are not shared between clients, so
    /// each client revives every character that died in its own world: its player through the level controller (whose
    /// input comes back with it), a bot or another racer's copy through its own death component. Once the local race
    /// is over (<see cref="Stop"/>) nothing is revived.
    /// </summary>
    public sealed class PvpRevive : Script
    {
        /// <summary>Seconds of unscaled game time from a death to the revive.</summary>
        public const float ReviveDelaySeconds = 2f;

        // The dead characters and when each died; an entry is made at a death and dropped at its revive.
        private readonly Dictionary<CharacterDeath, double> m_dead = new();
        private readonly List<CharacterDeath> m_due = new();
        private bool m_stopped;

        /// <summary>Makes the revive on an object of its own in the active scene, so that it goes with the race level.</summary>
        public static PvpRevive Install() => new SceneObject(nameof(PvpRevive)).AddComponent<PvpRevive>();

        /// <summary>No character is revived from now on.</summary>
        public void Stop() => m_stopped = true;

        protected override void OnUpdate()
        {
            if (m_stopped) return;
            double now = Clock.UnscaledTimeAsDouble;
            var characters = CharacterView.CharacterViews;
            for (int i = 0; i < characters.Count; i++)
            {
                var view = characters[i];
                if (!view) continue;
                var death = view.GetComponent<CharacterDeath>();
                if (death is null) continue;
                if (!death.IsDead)
                {
                    m_dead.Remove(death);
                    continue;
                }
                if (!m_dead.TryGetValue(death, out double diedAt)) m_dead[death] = now;
                else if (now - diedAt >= ReviveDelaySeconds) m_due.Add(death);
            }
            if (m_due.Count == 0) return;
            var control = World.Current.FindFirst<GameControl>();
            foreach (var death in m_due)
            {
                m_dead.Remove(death);
                if (control && control!.Character && ReferenceEquals(control.Character!.SceneObject, death.SceneObject)) control.Revive();
                else death.Revive();
            }
            m_due.Clear();
        }
    }
}
