using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Host.Tests
{
    /// <summary>
    /// Single-host races under --fast on the host's own relay server: the server steps with the frames on the world's
    /// clock and the host's client reaches it over the in-memory link, so a seed races the same however loaded the
    /// machine is.
    /// </summary>
    public sealed class FastRacesTests : IDisposable
    {
        private const int Runs = 20;
        private const int AtOnce = 4;
        private static readonly Regex s_line = new(@"^race: place=(\d+) rating=-?\d+ gold=\d+ order=([\d,]*) self=\d+ hash=([0-9A-F]{16})$");

        private readonly string m_root = global::Tests.Shared.TempFolders.Under("fast-races");
        private readonly ITestOutputHelper m_output;

        public FastRacesTests(ITestOutputHelper output) => m_output = output;

        private sealed record Outcome(string Place, string Order, string Hash);

        /// <summary>
        /// Runs the hosts of <paramref name="seeds"/>, <see cref="AtOnce"/> at a time, each to its own end: a --fast race
        /// settles, or gives up on its bound in game time, in a number of frames however slowly the machine runs them.
        /// </summary>
        private List<Outcome> Race(IReadOnlyList<ulong> seeds)
        {
            var outcomes = new Outcome?[seeds.Count];
            var running = new Queue<(int Index, HostProcess Host)>();
            int next = 0;
            try
            {
                while (next < seeds.Count || running.Count > 0)
                {
                    while (running.Count < AtOnce && next < seeds.Count)
                    {
                        string data = Path.Combine(m_root, "run" + next);
                        running.Enqueue((next, new HostProcess("run " + next, "--race", "Race", "--autopilot", "--relay-server", "0", "--fast",
                            "--seed", seeds[next].ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data)));
                        next++;
                    }
                    var (index, host) = running.Peek();
                    host.WaitForExit();
                    var lines = host.Lines("race: ");
                    Assert.True(host.ExitCode == 0 && lines.Length == 1, $"{host.Name} (seed {seeds[index]}): exit {host.ExitCode}, {lines.Length} race lines\n{host.Tail()}");
                    var match = s_line.Match(lines[0]);
                    Assert.True(match.Success, $"{host.Name}: '{lines[0]}' is not a race line with a hash");
                    outcomes[index] = new Outcome(match.Groups[1].Value, match.Groups[2].Value, match.Groups[3].Value);
                    running.Dequeue();
                    host.Dispose();
                }
            }
            finally
            {
                foreach (var (_, host) in running) host.Dispose();
            }
            return outcomes.Select(o => o!).ToList();
        }

        [Fact]
        public void FastRacesRepeat()
        {
            var sevens = Race(Enumerable.Repeat(7UL, Runs).ToArray());
            var first = sevens[0];
            m_output.WriteLine($"seed 7: place {first.Place}, order {first.Order}, hash {first.Hash}; {Runs} runs, {AtOnce} at once");
            Assert.All(sevens, o => Assert.Equal((first.Place, first.Order, first.Hash), (o.Place, o.Order, o.Hash)));

            var eight = Race(new[] { 8UL })[0];
            m_output.WriteLine($"seed 8: place {eight.Place}, order {eight.Order}, hash {eight.Hash}");
            Assert.NotEqual(first.Hash, eight.Hash);
        }

        public void Dispose()
        {
            try
            {
                if (Directory.Exists(m_root)) Directory.Delete(m_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
