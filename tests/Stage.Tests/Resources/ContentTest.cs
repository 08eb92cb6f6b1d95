using System;
using System.IO;
using Stage;

namespace Stage.Tests.Resources
{
    /// <summary>A world test with its own temporary content root, filled by the test.</summary>
    public abstract class ContentTest : WorldTest
    {
        protected ContentTest()
        {
            Root = Path.Combine(Path.GetTempPath(), "stage-content", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Root);
            AppInfo.ContentRoot = Root;
            Probe.Clear();
            ResFragile.Budget = int.MaxValue;
        }

        protected string Root { get; }

        protected string Write(string relative, string text)
        {
            var path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        protected string Write(string relative, byte[] bytes)
        {
            var path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return path;
        }

        /// <summary>Single quotes in fixtures stand for double quotes, to keep inline JSON readable.</summary>
        protected static string J(string json) => json.Replace('\'', '"');

        public override void Dispose()
        {
            base.Dispose();
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
