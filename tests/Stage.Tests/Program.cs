using System;
using System.Globalization;
using Stage.Tests.Physics.Joints;

namespace Stage.Tests
{
    /// <summary>
    /// The test assembly run as a program, for the tests that need a child process: <c>hammer-swing</c> prints the
    /// hash of <see cref="HammerSwing"/>'s poses, so a test can run it under other processor settings.
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (args.Length != 1 || args[0] != "hammer-swing")
            {
                Console.Error.WriteLine("usage: Stage.Tests hammer-swing");
                return 2;
            }
            StageLog.ConsoleEnabled = false;
            using var world = World.Create(new WorldOptions { Seed = 1 });
            Console.WriteLine(HammerSwing.Run().ToString("X16", CultureInfo.InvariantCulture));
            return 0;
        }
    }
}
