using System;
using System.Globalization;
using Stage.Tests.Media;
using Stage.Tests.Physics.Joints;

namespace Stage.Tests
{
    /// <summary>
    /// The test assembly run as a program, for the tests that need a child process: <c>hammer-swing</c> prints the
    /// hash of <see cref="HammerSwing"/>'s poses and <c>ik-sweep</c> that of <see cref="IKSweep"/>'s bones, so a test can
    /// run them under other processor settings.
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            Func<ulong>? run = args.Length != 1 ? null : args[0] switch
            {
                "hammer-swing" => HammerSwing.Run,
                "ik-sweep" => IKSweep.Run,
                _ => null,
            };
            if (run is null)
            {
                Console.Error.WriteLine("usage: Stage.Tests hammer-swing|ik-sweep");
                return 2;
            }
            StageLog.ConsoleEnabled = false;
            using var world = World.Create(new WorldOptions { Seed = 1 });
            Console.WriteLine(run().ToString("X16", CultureInfo.InvariantCulture));
            return 0;
        }
    }
}
