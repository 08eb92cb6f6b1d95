using System;
using Stage;

namespace Host
{
    /// <summary>
    /// The development race (--race): opened at the end of start-up in place of the first screen; when the race
    /// screen settles it, one line "race: place=P rating=R gold=G order=ID,ID,... self=ID hash=H" (the finishing order
    /// this client saw and its own character, as view ids, and the seeded race's hash: the order, the finish frames from
    /// Playing and the characters' positions), then the world quits.
    /// </summary>
    internal sealed class DevelopmentRace : IDisposable
    {
        private readonly World m_world;
        private readonly Ostrel.Races.RaceTrace m_trace = new();

        private DevelopmentRace(World world, Ostrel.Shell.GameType type)
        {
            m_world = world;
            Ostrel.DevTools.DevStart.Race(type);
            Ostrel.Races.PvpGameSceneView.settled += OnSettled;
        }

        public static DevelopmentRace? Start(HostOptions options, World world)
            => options.Race is { } type ? new DevelopmentRace(world, type) : null;

        /// <summary>Notes the race after each frame, for its hash.</summary>
        public void AfterFrame() => m_trace.AfterFrame();

        private void OnSettled(Ostrel.Races.PvpRaceOutcome outcome)
        {
            Console.WriteLine($"race: place={outcome.Place} rating={outcome.Rating} gold={outcome.Gold} order={string.Join(",", outcome.Order)} self={outcome.Self} hash={m_trace.Hash(outcome):X16}");
            m_world.Quit();
        }

        public void Dispose()
        {
            Ostrel.Races.PvpGameSceneView.settled -= OnSettled;
            Ostrel.DevTools.DevStart.FirstScreen = null;
        }
    }
}
