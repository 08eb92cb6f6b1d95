using System;
using System.IO;
using Stage;

namespace Tests.Shared
{
    /// <summary>A temporary content root that a test fills with files; deleted on dispose.</summary>
    public sealed class TempContentRoot : IDisposable
    {
        /// <param name="folder">The folder under the temp path that holds each test's content root.</param>
        /// <param name="copyCurrent">Whether the root starts as a copy of the content root in use (the shipped content).</param>
        public TempContentRoot(string folder, bool copyCurrent = false)
        {
            Path = TempFolders.Under(folder);
            Directory.CreateDirectory(Path);
            if (copyCurrent)
            {
                var current = AppInfo.ContentRoot;
                foreach (var file in Directory.GetFiles(current, "*", SearchOption.AllDirectories))
                {
                    var copy = System.IO.Path.Combine(Path, System.IO.Path.GetRelativePath(current, file));
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(copy)!);
                    System.IO.File.Copy(file, copy);
                }
            }
            AppInfo.ContentRoot = Path;
        }

        public string Path { get; }

        /// <summary>The full path of <paramref name="relative"/> under the root.</summary>
        public string PathOf(string relative) => System.IO.Path.Combine(Path, relative);

        /// <summary>Writes a text file under the root and gives its full path.</summary>
        public string Write(string relative, string text) => File(relative, path => System.IO.File.WriteAllText(path, text));

        /// <summary>Writes a JSON file under the root; single quotes stand for double quotes, to keep inline JSON readable.</summary>
        public string WriteJson(string relative, string json) => Write(relative, json.Replace('\'', '"'));

        public string Write(string relative, byte[] bytes) => File(relative, path => System.IO.File.WriteAllBytes(path, bytes));

        private string File(string relative, Action<string> write)
        {
            var path = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            write(path);
            return path;
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
