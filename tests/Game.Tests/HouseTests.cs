using Xunit;

namespace Game.Tests
{
    public class HouseTests
    {
        [Fact]
        public void GameAssemblyReferencesStageOnly()
        {
            var game = typeof(Ostrel.GameAssembly).Assembly;
            foreach (var r in game.GetReferencedAssemblies())
                Assert.NotEqual("Host", r.Name);
        }
    }
}
