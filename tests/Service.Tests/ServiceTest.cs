using System;
using System.Collections.Generic;
using System.IO;
using Tests.Shared;

namespace Service.Tests
{
    /// <summary>A service core over an embedded store in the test's data folder, with the shipped content and a hand clock.</summary>
    public abstract class ServiceTest : IDisposable
    {
        private ServiceCore? m_core;

        /// <summary>The test's own data folder (not made until a store writes to it).</summary>
        protected string DataDir { get; } = TempFolders.Under("service-tests");

        protected DateTimeOffset Now { get; set; } = new(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);

        protected string StorePath => Path.Combine(DataDir, "online", "embedded.json");

        protected static string ContentFolder => Path.Combine(TestSetup.ContentRoot, "online");

        protected ServiceCore Core => m_core ??= Open();

        /// <summary>What the core and its store logged, in order.</summary>
        protected List<(ServiceLogKind Kind, string Message)> ServiceLog { get; } = new();

        protected static ServiceCaller Alice => ServiceCaller.User("alice");

        protected static ServiceCaller Bob => ServiceCaller.User("bob");

        /// <summary>A new core over the same file, as after a restart of the service.</summary>
        protected ServiceCore Restart()
        {
            m_core?.Dispose();
            return m_core = Open();
        }

        /// <summary>A limits file that replaces the shipped one, set before the core is first used; null keeps the shipped one.</summary>
        protected string? LimitsJson { get; set; }

        protected virtual ServiceContent LoadContent()
        {
            var shipped = ServiceContent.Load(ContentFolder);
            return LimitsJson is null
                ? shipped
                : new ServiceContent(shipped.Rules, shipped.Identity, shipped.Config, shipped.Seed, ServiceLimits.Parse(LimitsJson, ServiceLimits.FileName));
        }

        /// <summary>The stand-in sign-ins' secret: the tests' cores serve them.</summary>
        protected const string StandInSecret = "test-stand-in-secret";

        private ServiceCore Open()
        {
            var content = LoadContent();
            var core = new ServiceCore(new EmbeddedStore(StorePath, content.Rules, Record), content, () => Now, Record);
            core.UseStandIns(StandInSecret);
            return core;
        }

        private void Record(ServiceLogKind kind, string message)
        {
            lock (ServiceLog) ServiceLog.Add((kind, message));
        }

        protected static TreeValue? Json(string json) => TreeValue.Parse(json.Replace('\'', '"'));

        public virtual void Dispose()
        {
            m_core?.Dispose();
            try
            {
                if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            GC.SuppressFinalize(this);
        }
    }
}
