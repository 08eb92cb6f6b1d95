using System;
using System.Globalization;
using Stage.Tests.Media;
using Stage.Tests.Physics.Joints;

namespace Stage.Tests
{
    /// <summary>
    /// The test assembly run as a program, for the tests that need a child process: each mode named runs in a fresh
    /// world and prints one line, the hash of its results: <c>hammer-swing</c> that of <see cref="HammerSwing"/>'s poses,
    /// <c>ik-sweep</c> that of <see cref="IKSweep"/>'s bones and <c>camera-sweep</c> that of <see cref="CameraSweep"/>'s
    /// rays and screen points, so a test can run them under other processor settings.
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            var runs = new Func<ulong>[args.Length];
            for (int i = 0; i < args.Length; i++)
            {
                Func<ulong>? run = args[i] switch
                {
                    "hammer-swing" => HammerSwing.Run,
                    "ik-sweep" => IKSweep.Run,
                    "camera-sweep" => CameraSweep.Run,
                    _ => null,
                };
                if (run is null) break;
                runs[i] = run;
            }
            if (args.Length == 0 || Array.IndexOf(runs, null) >= 0)
            {
                Console.Error.WriteLine("usage: Stage.Tests (hammer-swing|ik-sweep|camera-sweep)...");
                return 2;
            }
            StageLog.ConsoleEnabled = false;
            foreach (var run in runs)
            {
                using var world = World.Create(new WorldOptions { Seed = 1 });
                Console.WriteLine(run().ToString("X16", CultureInfo.InvariantCulture));
            }
            return 0;
        }
    }
}
