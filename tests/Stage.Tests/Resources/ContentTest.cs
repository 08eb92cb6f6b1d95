using Tests.Shared;

namespace Stage.Tests.Resources
{
    /// <summary>A world test with its own temporary content root, filled by the test.</summary>
    public abstract class ContentTest : WorldTest
    {
        private readonly TempContentRoot m_content;

        protected ContentTest()
        {
            m_content = new TempContentRoot("stage-content");
            Probe.Clear();
            ResFragile.Budget = int.MaxValue;
        }

        protected string Root => m_content.Path;

        protected string Write(string relative, string text) => m_content.Write(relative, text);

        protected string Write(string relative, byte[] bytes) => m_content.Write(relative, bytes);

        /// <summary>Single quotes in fixtures stand for double quotes, to keep inline JSON readable.</summary>
        protected static string J(string json) => json.Replace('\'', '"');

        public override void Dispose()
        {
            base.Dispose();
            m_content.Dispose();
        }
    }
}
