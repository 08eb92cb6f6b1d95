using System.Linq;
using System.Reflection;
using Xunit;

namespace Tests.Shared
{
    /// <summary>The house's test names: PascalCase without underscores, in every test assembly this file is linked into.</summary>
    public sealed class TestNamesTests
    {
        [Fact]
        public void NoTestNameHasAnUnderscore()
        {
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var wrong = typeof(TestNamesTests).Assembly.GetTypes()
                .SelectMany(t => t.GetMethods(all))
                .Where(m => m.IsDefined(typeof(FactAttribute), inherit: true) && m.Name.Contains('_'))
                .Select(m => m.DeclaringType!.FullName + "." + m.Name)
                .ToList();
            Assert.True(wrong.Count == 0, "test names with an underscore:\n" + string.Join("\n", wrong));
        }
    }
}
