using System;
using System.Diagnostics;
using System.Globalization;
using Stage;

namespace Host
{
    /// <summary>
    /// The development race (--race): opened at the end of start-up in place of the first screen. Every race ends in
    /// one line and the world's quit: when the race screen settles it, "race: place=P rating=R gold=G order=ID,ID,...
    /// self=ID hash=H" (the finishing order this client saw and its own character, as view ids, and the seeded race's
    /// hash: the order, the finish frames from Playing and the characters' positions), and for a racer who did not
    /// finish (place 0) " reason=time-up" or " reason=race-over" after it; when the loader or the screen
    /// gives up, "race: failed reason=R relay=HOST:PORT", a failed run said on the error stream too; and when neither
    /// came within the race settings' waits and a minute more, reason no-settle. Under --fast that bound is game time
    /// alone: the race waits on the frames' clock there (its relay steps with them), so it settles in the same frames
    /// however slowly the machine runs them. In real time it is game time or real time, whichever passes first: the
    /// waits on a relay across the network run in real time, and frames slower than their step cap hold game time back.
    /// </summary>
    internal sealed class DevelopmentRace : IDisposable
    {
        /// <summary>The margin over the race settings' waits before a race that did not settle is given up.</summary>
        private const double MarginSeconds = 60;

        private readonly World m_world;
        private readonly HostFailures m_failures;
        private readonly Ostrel.Races.RaceTrace m_trace = new();
        private readonly Stopwatch? m_real;
        private readonly double m_startGameTime;
        private double m_bound = double.NaN;
        private bool m_ended;

        private DevelopmentRace(World world, Ostrel.Shell.GameType type, HostFailures failures, bool fast)
        {
            m_world = world;
            m_failures = failures;
            m_real = fast ? null : Stopwatch.StartNew();
            m_startGameTime = Clock.UnscaledTimeAsDouble;
            Ostrel.DevTools.DevStart.Race(type);
            Ostrel.Races.PvpGameSceneView.settled += OnSettled;
            Ostrel.Races.PvpGameSceneView.failed += OnFailed;
        }

        public static DevelopmentRace? Start(HostOptions options, World world, HostFailures failures)
            => options.Race is { } type ? new DevelopmentRace(world, type, failures, options.Fast) : null;

        /// <summary>Notes the race after each frame, for its hash, and gives up a race that outlived its bound.</summary>
        public void AfterFrame()
        {
            m_trace.AfterFrame();
            if (m_ended) return;
            if (double.IsNaN(m_bound)) m_bound = BoundSeconds();
            if (Clock.UnscaledTimeAsDouble - m_startGameTime > m_bound || m_real?.Elapsed.TotalSeconds > m_bound) OnFailed("no-settle");
        }

        /// <summary>The race settings' waits, each once, and the margin: no race that runs its course takes longer.</summary>
        internal static double BoundSeconds(Ostrel.Races.PvPSettings s)
            => s.TimeWaitForOther + s.TimeBeforeBattle + s.TimeWaitForPlaying + s.TimeWaitAfterEnd + s.DisconnectTimeout / 1000.0 + MarginSeconds;

        private static double BoundSeconds()
        {
            try
            {
                return BoundSeconds(Ostrel.Races.LevelsDb.Load().Settings);
            }
            catch (Exception e) when (e is DataFormatException or System.IO.IOException)
            {
                // The race itself reports its settings' error; the bound stands on the defaults.
                return BoundSeconds(new Ostrel.Races.PvPSettings());
            }
        }

        private void OnSettled(Ostrel.Races.PvpRaceOutcome outcome)
        {
            if (m_ended) return;
            m_ended = true;
            string reason = outcome.Unfinished is { } why ? " reason=" + why : "";
            Console.WriteLine($"race: place={outcome.Place} rating={outcome.Rating} gold={outcome.Gold} order={string.Join(",", outcome.Order)} self={outcome.Self} hash={m_trace.Hash(outcome):X16}{reason}");
            m_world.Quit();
        }

        private void OnFailed(string reason)
        {
            if (m_ended) return;
            m_ended = true;
            var (host, port) = RelayClient.ServerAddress ?? (RelayClient.Settings.Host, RelayClient.Settings.Port);
            var relay = host + ":" + port.ToString(CultureInfo.InvariantCulture);
            Console.WriteLine($"race: failed reason={reason} relay={relay}");
            // The line above is for scripts; the error stream has the failure too, so --quiet still says why.
            m_failures.Report($"The race failed on the relay at {relay}: {Why(reason)} ({reason}).");
            m_world.Quit();
        }

        private static string Why(string reason) => reason switch
        {
            Ostrel.Races.PvpGameSceneView.FailedConnect => "the relay does not answer",
            Ostrel.Races.PvpGameSceneView.FailedJoinRefused => "the relay refused the join",
            Ostrel.Races.PvpGameSceneView.FailedJoinTimeout => "the join had no answer in time",
            Ostrel.Races.PvpGameSceneView.FailedLevelWait => "the room's level did not come",
            Ostrel.Races.PvpGameSceneView.FailedRelayLost => "the connection went during the race",
            _ => "it did not settle within the race settings' waits and a minute more",
        };

        public void Dispose()
        {
            Ostrel.Races.PvpGameSceneView.settled -= OnSettled;
            Ostrel.Races.PvpGameSceneView.failed -= OnFailed;
            Ostrel.DevTools.DevStart.FirstScreen = null;
        }
    }
}
