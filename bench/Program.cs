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
                if (args.Length > 1 && args[1] == "--pair")
                {
                    Relay.RelayPairThroughput.Run(args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 6);
                    return;
                }
                double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
                Relay.RelayThroughput.Run(seconds);
                return;
            }
            if (args.Length > 0 && args[0] == "relay-soak")
            {
                Relay.RelaySoak.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
                return;
            }
            if (args.Length > 0 && args[0] == "relay-joiners")
            {
                Relay.RelayJoiners.Run(args[1..]);
                return;
            }
            if (args.Length > 0 && args[0] == "relay-shares")
            {
                Relay.RelayShares.Run(args[1..]);
                return;
            }
            if (args.Length > 0 && args[0] == "online-load")
            {
                Online.OnlineLoad.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 8);
                return;
            }
            if (args.Length > 0 && args[0] == "online-copies")
            {
                Online.OnlineCopies.Run(args[1..]);
                return;
            }
            if (args.Length > 0 && args[0] == "online-signups")
            {
                Online.OnlineSignUps.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60);
                return;
            }
            if (args.Length > 0 && args[0] == "online-scale")
            {
                Online.OnlineScale.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 8);
                return;
            }
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
    }
}
