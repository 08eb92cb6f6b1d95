/*
 * Checks by reflection that private fields in the project's assemblies carry a prefix for their
 * kind, m_ for instance fields and s_ for static ones. The test walks the types of
 * SourceAssemblies, builds a "Type.field" key and looks it up in FixedFieldNames.txt, read from
 * the test's output folder. A listed name is excused from the prefix but must still exist, so the
 * list and the code have to change together.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Game.Tests
{
    public partial class HouseTests
    {
        /// <summary>The project's own assemblies, every room of src/.</summary>
        internal static readonly Assembly[] SourceAssemblies =
        {
            typeof(Stage.AppInfo).Assembly,
            typeof(Stage.Picture.FramePicture).Assembly,
            typeof(Service.ServiceCore).Assembly,
            typeof(Ostrel.GameAssembly).Assembly,
            typeof(Host.Program).Assembly,
            typeof(Online.OnlineService).Assembly,
            typeof(Relay.RelayServer).Assembly,
        };

        /// <summary>The private fields whose names the game's design fixes, one "Type.field" a line.</summary>
        private static HashSet<string> FixedFieldNames()
            => File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "FixedFieldNames.txt"))
                .Select(l => l.Trim())
                .Where(l => l.Length > 0 && !l.StartsWith('#'))
                .ToHashSet(StringComparer.Ordinal);

        [Fact]
        public void PrivateFieldsAreNamedForTheirKind()
        {
            var fixedNames = FixedFieldNames();
            var wrong = new List<string>();
            var usedFixed = new HashSet<string>(StringComparer.Ordinal);
            // NonPublic also returns protected and internal fields, which the IsPrivate test below
            // drops.
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var type in SourceAssemblies.SelectMany(a => a.GetTypes()))
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.Contains('<')) continue;
                foreach (var field in type.GetFields(declared))
                {
                    // Constants need no prefix, and a '<' marks names that C# source cannot spell,
                    // such as the backing field of an auto-property.
                    if (!field.IsPrivate || field.IsLiteral || field.Name.Contains('<') || field.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                    if (field.IsDefined(typeof(Stage.SerializeAttribute), false)) continue;
                    string key = TypeName(type) + "." + field.Name;
                    if (fixedNames.Contains(key))
                    {
                        usedFixed.Add(key);
                        continue;
                    }
                    string prefix = field.IsStatic ? "s_" : "m_";
                    if (!field.Name.StartsWith(prefix, StringComparison.Ordinal)) wrong.Add($"{key} ({(field.IsStatic ? "static" : "instance")})");
                }
            }
            Assert.True(wrong.Count == 0, $"{wrong.Count} private fields not named m_ (instance) or s_ (static):\n" + string.Join("\n", wrong));
            // An entry that matched no field, for instance after a rename, fails as well, so
            // outdated exemptions cannot pile up.
            Assert.Empty(fixedNames.Except(usedFixed));
        }

        /// <summary>
        /// Nested types are joined from the outside in: field m_x of Inner within Outer gets the
        /// key "Outer.Inner.m_x". The namespace is not part of it.
        /// </summary>
        private static string TypeName(Type type) => type.DeclaringType is { } outer ? TypeName(outer) + "." + type.Name : type.Name;
    }
}
