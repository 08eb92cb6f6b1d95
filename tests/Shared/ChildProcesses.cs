using System;
using System.IO;

namespace Tests.Shared
{
    /// <summary>For tests that run a program of this solution in a child process.</summary>
    internal static class ChildProcesses
    {
        /// <summary>The dotnet host that runs this test, so the child runs on the same runtime.</summary>
        public static string DotnetHost()
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }
}
