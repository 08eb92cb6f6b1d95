using System;
using System.IO;
using Stage;
using Res = Stage.Resources;

namespace Stage.Tests.Media
{
    /// <summary>A media test with its own temporary content root, which the test fills with data files.</summary>
    public abstract class MediaContentTest : MediaTest
    {
        protected MediaContentTest()
        {
            Root = Path.Combine(Path.GetTempPath(), "stage-media-content", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Root);
            AppInfo.ContentRoot = Root;
        }

        protected string Root { get; }

        /// <summary>Writes a file under the content root; single quotes stand for double quotes, to keep inline JSON readable.</summary>
        protected void Write(string relative, string json)
        {
            var path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json.Replace('\'', '"'));
        }

        protected void Write(string relative, byte[] bytes)
        {
            var path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        /// <summary>Loads a template and makes a live copy of it in the world.</summary>
        protected SceneObject Spawn(string path)
        {
            var template = Res.Load<SceneObject>(path) ?? throw new InvalidOperationException($"no template '{path}'");
            return StageObject.Instantiate(template);
        }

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
