using System;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Bench.Stage;
using Npgsql;
using Online;

namespace Bench.Online
{
    /// <summary>
    /// The write load of online-load (32 connections of small profile writes) on one instance of the service over
    /// PostgreSQL, then spread over two instances on the same database, in alternating one-second rounds: both rates and
    /// their ratio. Needs OSTREL_TEST_POSTGRES (the server .ci/postgres starts); makes a database of its own there and
    /// drops it after. Run with "online-scale [rounds]" (8 by default).
    /// </summary>
    public static class OnlineScale
    {
        public static void Run(int rounds) => RunAsync(rounds).GetAwaiter().GetResult();

        private static async Task RunAsync(int rounds)
        {
            var server = Environment.GetEnvironmentVariable("OSTREL_TEST_POSTGRES");
            if (string.IsNullOrEmpty(server))
            {
                Console.WriteLine("online-scale needs OSTREL_TEST_POSTGRES, a PostgreSQL server (bash .ci/postgres start prints one); nothing measured.");
                return;
            }
            var name = "ostrel_scale_" + Guid.NewGuid().ToString("N");
            await Admin(server, $"CREATE DATABASE {name}");
            var b = PostgresStore.ConnectionString(server);
            var url = $"postgres://{Uri.EscapeDataString(b.Username ?? "")}{(b.Password is null ? "" : ":" + Uri.EscapeDataString(b.Password))}@{b.Host}:{b.Port}/{name}";
            var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
            var folder = Path.Combine(Path.GetTempPath(), "ostrel-bench-online-scale", Guid.NewGuid().ToString("N"));
            try
            {
                var content = OnlineBench.FindContent();
                OnlineServiceOptions Options(string data) => new()
                {
                    Port = 0, DataPath = data, ContentPath = content, DatabaseUrl = url, TokenKey = key,
                };
                await using var first = await OnlineService.StartAsync(Options(Path.Combine(folder, "a")));
                await using var second = await OnlineService.StartAsync(Options(Path.Combine(folder, "b")));
                var users = OnlineLoad.Users(first);
                using var toFirst = OnlineLoad.Client(first.BaseUrl);
                using var toSecond = OnlineLoad.Client(second.BaseUrl);
                Func<CancellationToken, Task<long>> Load(Func<int, System.Net.Http.HttpClient> http)
                    => stop => OnlineLoad.Writers(http, n => $"/db/Users/{users[n].Uid}/profile", n => users[n].IdToken, stop);
                var rates = await OnlineLoad.Rates(new[]
                {
                    ("one instance", Load(_ => toFirst)),
                    ("two instances", Load(n => n % 2 == 0 ? toFirst : toSecond)),
                }, rounds);
                double one = rates[0], two = rates[1];
                Console.WriteLine($"online-scale: {rounds} rounds of 1 s per case, {OnlineLoad.Connections} connections, {Environment.ProcessorCount} cores, PostgreSQL at {b.Host}:{b.Port}");
                Console.WriteLine(FormattableString.Invariant($"  one instance    {one,9:0} writes/s"));
                Console.WriteLine(FormattableString.Invariant($"  two instances   {two,9:0} writes/s"));
                Console.WriteLine(FormattableString.Invariant($"  two / one       {two / one,9:0.00}"));
            }
            finally
            {
                NpgsqlConnection.ClearAllPools();
                await Admin(server, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }

        private static async Task Admin(string server, string sql)
        {
            await using var source = NpgsqlDataSource.Create(PostgresStore.ConnectionString(server));
            await using var command = source.CreateCommand(sql);
            await command.ExecuteNonQueryAsync();
        }
    }
}
