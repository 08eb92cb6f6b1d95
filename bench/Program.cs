using BenchmarkDotNet.Running;

namespace Bench
{
    public static class Program
    {
        public static void Main(string[] args)
        {
            // A sustained rate rather than a call: measured on its own, outside BenchmarkDotNet.
            if (args.Length > 0 && args[0] == "relay-throughput")
            {
                double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
                Relay.RelayThroughput.Run(seconds);
                return;
            }
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
    }
}
