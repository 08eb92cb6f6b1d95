using System.IO;

namespace Game.Tests.Core.Services
{
    /// <summary>The data and storage tests: the game's test base with a folder of their own files.</summary>
    public abstract class DataTest : GameTest
    {
        protected DataTest()
        {
            Directory.CreateDirectory(DataDir);
        }

        protected string Folder => DataDir;

        protected string PathOf(string name) => Path.Combine(Folder, name);
    }
}
