using System;
using System.IO;
using System.Threading.Tasks;

namespace Online
{
    /// <summary>The online service as a program; see <see cref="OnlineServiceOptions.Usage"/>.</summary>
    public static class Program
    {
        public static async Task<int> Main(string[] args)
        {
            OnlineServiceOptions options;
            try
            {
                options = OnlineServiceOptions.Parse(args);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(OnlineServiceOptions.Usage);
                return 2;
            }
            if (options.ShowHelp)
            {
                Console.WriteLine(OnlineServiceOptions.Usage);
                return 0;
            }
            OnlineService service;
            try
            {
                service = await OnlineService.StartAsync(options with { Log = Console.Error.WriteLine }).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException or UnauthorizedAccessException or Service.ServiceException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            await using (service)
            {
                Console.WriteLine($"online services listening on {service.BaseUrl} ({(options.DatabaseUrl is { } db ? "database " + PostgresStore.Describe(db) : "data " + Path.GetFullPath(options.DataPath))}, admin {(options.AdminKey is null ? "off" : "on")}, stand-ins {(options.StandIns ? "on" : "off")})");
                // Ctrl+C stops the host, which ends the wait.
                await service.WaitForShutdownAsync().ConfigureAwait(false);
            }
            Console.WriteLine("online services stopped");
            return 0;
        }
    }
}
