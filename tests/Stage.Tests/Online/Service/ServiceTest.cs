using System;
using System.IO;
using Stage.Online.Service;

namespace Stage.Tests.Online.Service
{
    /// <summary>A service core over an embedded store in the test's data folder, with the shipped content and a hand clock.</summary>
    public abstract class ServiceTest : WorldTest
    {
        private ServiceCore? m_core;

        protected DateTimeOffset Now { get; set; } = new(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);

        protected string StorePath => Path.Combine(DataDir, "online", "embedded.json");

        protected static string ContentFolder => Path.Combine(AppInfo.ContentRoot, "online");

        protected ServiceCore Core => m_core ??= Open();

        protected static ServiceCaller Alice => ServiceCaller.User("alice");

        protected static ServiceCaller Bob => ServiceCaller.User("bob");

        /// <summary>A new core over the same file, as after a restart of the service.</summary>
        protected ServiceCore Restart()
        {
            m_core?.Dispose();
            return m_core = Open();
        }

        protected virtual ServiceContent LoadContent() => ServiceContent.Load(ContentFolder);

        private ServiceCore Open() => new(new EmbeddedStore(StorePath), LoadContent(), () => Now);

        protected static TreeValue? Json(string json) => TreeValue.Parse(json.Replace('\'', '"'));

        public override void Dispose()
        {
            m_core?.Dispose();
            base.Dispose();
        }
    }
}
