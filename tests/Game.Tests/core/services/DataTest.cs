using System;
using System.IO;
using Ostrel.Storage.Json;
using Stage;

namespace Game.Tests.Core.Services
{
    /// <summary>A fresh world, a temporary folder and a log capture per test; the process-wide hooks are reset after.</summary>
    public abstract class DataTest : IDisposable
    {
        protected DataTest()
        {
            World = World.Create(new WorldOptions { Seed = 1 });
            Folder = Path.Combine(Path.GetTempPath(), "ostrel-data-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Folder);
            Log = StageLog.Capture();
        }

        protected World World { get; }

        protected string Folder { get; }

        protected LogCapture Log { get; }

        protected string PathOf(string name) => System.IO.Path.Combine(Folder, name);

        public void Dispose()
        {
            Ostrel.Storage.Json.AtomicFile.ResetForTests();
            WallClock.Reset();
            Log.Dispose();
            World.Dispose();
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
            GC.SuppressFinalize(this);
        }
    }
}
