using System.IO;
using Ostrel.Logging;
using Ostrel.Logging.Engine;
using Ostrel.Security.Crypt;
using Ostrel.Storage.Json;

namespace Game.Tests.App
{
    /// <summary>The shell's tests: the engine logger installed and a progress file in the test's data folder.</summary>
    public abstract class AppTest : GameTest
    {
        protected AppTest(bool collectUnobserved = false)
            : base(collectUnobserved)
        {
            LogManager.factory = new EngineLoggerFactory();
        }

        protected string ProgressPath => Path.Combine(DataDir, "UserLocalData.dat");

        /// <summary>The progress file, loaded again from disk on every call.</summary>
        protected JsonFileStorage OpenProgress()
        {
            Directory.CreateDirectory(DataDir);
            return new JsonFileStorage(ProgressPath, new XorCrypt("test-key"));
        }
    }
}
