using System;
using System.IO;
using Xunit;

// The tests share one process and the content beside it; they run one at a time, as the other test assemblies do.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Service.Tests
{
    internal static class TestSetup
    {
        /// <summary>The shipped content, copied beside the test assembly.</summary>
        public static string ContentRoot { get; } = Path.Combine(AppContext.BaseDirectory, "content");
    }
}
