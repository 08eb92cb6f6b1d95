using Ostrel.Config;
using Ostrel.Config.Resources;
using Game.Tests.App;
using TamrelFramework;
using Tests.Shared;

namespace Game.Tests.Economy
{
    /// <summary>The economy's tests: the shell's set-up, with a content root of fixture files made on demand.</summary>
    public abstract class EconomyTest : AppTest
    {
        private TempContentRoot? m_fixtures;

        protected EconomyTest(bool collectUnobserved = false)
            : base(collectUnobserved)
        {
        }

        /// <summary>
        /// Writes a fixture configuration file (single quotes for double quotes) into this test's own content root and
        /// reads it back through the configuration reader.
        /// </summary>
        protected RawNode Fixture(string file, string json)
        {
            m_fixtures ??= new TempContentRoot("economy-content");
            m_fixtures.WriteJson("config/" + file, json);
            return new ResourcesConfig().GetRawNode(file);
        }

        /// <summary>A shipped configuration file.</summary>
        protected static RawNode Shipped(string file) => new ResourcesConfig().GetRawNode(file);

        public override void Dispose()
        {
            base.Dispose();
            m_fixtures?.Dispose();
        }
    }
}
