/*
 * Collects by reflection the types and members that carry PlaceholderAttribute, and fails with
 * their names while the game assembly still has one. Placeholders searches the assembly it is
 * given, and NoStandInIsLeft asserts that the list comes back empty.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Xunit;

namespace Game.Tests
{
    public partial class HouseTests
    {
        /// <summary>Every type and member of an assembly marked as a stand-in, by its full name.</summary>
        internal static List<string> Placeholders(Assembly assembly)
        {
            // DeclaredOnly lists a member under the type that declares it and not again under
            // derived types.
            const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            var found = new List<string>();
            foreach (var type in assembly.GetTypes())
            {
                if (type == typeof(Ostrel.PlaceholderAttribute)) continue;
                var name = type.FullName ?? type.Name;
                if (type.IsDefined(typeof(Ostrel.PlaceholderAttribute), inherit: false)) found.Add(name);
                foreach (var member in type.GetMembers(declared))
                    if (member.IsDefined(typeof(Ostrel.PlaceholderAttribute), inherit: false)) found.Add(name + "." + member.Name);
            }
            // Ordinal order keeps the failure text the same whatever the reflection order or the
            // culture.
            found.Sort(StringComparer.Ordinal);
            return found;
        }

        [Fact]
        public void NoStandInIsLeft()
        {
            var left = Placeholders(typeof(Ostrel.GameAssembly).Assembly);
            Assert.True(left.Count == 0, "stand-ins marked [Placeholder] are left in src/Game:\n" + string.Join("\n", left));
        }
    }
}
