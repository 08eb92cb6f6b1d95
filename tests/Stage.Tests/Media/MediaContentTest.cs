using System;
using Stage;
using Tests.Shared;
using Res = Stage.Resources;

namespace Stage.Tests.Media
{
    /// <summary>A media test with its own temporary content root, which the test fills with data files.</summary>
    public abstract class MediaContentTest : WorldTest
    {
        // Made after the base has reset the app's paths, so the content root it sets stays.
        private readonly TempContentRoot m_content;

        protected MediaContentTest()
        {
            m_content = new TempContentRoot("stage-media-content");
        }

        protected string Root => m_content.Path;

        /// <summary>Writes a file under the content root; single quotes stand for double quotes, to keep inline JSON readable.</summary>
        protected void Write(string relative, string json) => m_content.WriteJson(relative, json);

        protected void Write(string relative, byte[] bytes) => m_content.Write(relative, bytes);

        /// <summary>Loads a template and makes a live copy of it in the world.</summary>
        protected SceneObject Spawn(string path)
        {
            var template = Res.Load<SceneObject>(path) ?? throw new InvalidOperationException($"no template '{path}'");
            return StageObject.Instantiate(template);
        }

        public override void Dispose()
        {
            base.Dispose();
            m_content.Dispose();
        }
    }
}
