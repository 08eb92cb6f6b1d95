/*
 * Guards which parts of the program may depend on which. HouseMap is read from the built game
 * assembly and gives, by type name, the source folders of a type (Folders) and the types it names
 * (Names); Violations joins the two to report names that reach into a forbidden room. One test
 * applies the Rules table to the real map, and others check the map on known types and on a small
 * hand-made example. Two more look at assembly references directly, without the map.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using Xunit;

namespace Game.Tests
{
    public partial class HouseTests
    {
        /// <summary>
        /// Read at the first use and then shared, so the rows of the theory do not read the
        /// assembly again.
        /// </summary>
        private static readonly Lazy<HouseMap> s_game = new(() => HouseMap.Read(typeof(Ostrel.GameAssembly).Assembly.Location, "src/Game"));

        /// <summary>The folder rules: a room and the rooms none of its types may name.</summary>
        public static TheoryData<string, string[]> Rules => new()
        {
            { "shared", new[] { "app", "gameplay", "races", "screens", "ads", "analytics", "devtools" } },
            { "gameplay", new[] { "races" } },
        };

        [Fact]
        public void GameAssemblyReferencesStageOnly()
        {
            var game = typeof(Ostrel.GameAssembly).Assembly;
            // A reference named Host fails the test; other references pass.
            foreach (var r in game.GetReferencedAssemblies())
                Assert.NotEqual("Host", r.Name);
        }

        [Theory]
        [MemberData(nameof(Rules))]
        public void ARoomNamesNoRoomAboveIt(string room, string[] forbidden)
        {
            var map = s_game.Value;
            // A room is the first segment of a folder: "shared" for "shared/account". Without this
            // check a misspelt or emptied room would have no violations and its rule would pass
            // unnoticed.
            Assert.Contains(map.Folders.Values, folders => folders.Any(f => f.Split('/')[0] == room));
            var violations = map.Violations(room, forbidden).ToList();
            Assert.True(violations.Count == 0, string.Join("\n", violations));
        }

        [Fact]
        public void TheMapKnowsTypesWithoutBodiesAndWhatBodiesName()
        {
            var map = s_game.Value;
            // An interface has no method bodies: its folder comes from the compiler's record of its documents.
            Assert.Contains("shared", map.Folders["Ostrel.Shell.IAppRouter"]);
            Assert.Contains("app/commands", map.Folders["Ostrel.Shell.CommandHandlerTable"]);
            // The handler table names the handlers' interface only inside a method body (a cast).
            Assert.Contains("Ostrel.Shell.IHasWrapper", map.Names["Ostrel.Shell.CommandHandlerTable"]);
        }

        [Fact]
        public void AViolatingMapFails()
        {
            static IReadOnlySet<string> Set(params string[] items) => items.ToHashSet();
            var map = new HouseMap(
                new Dictionary<string, IReadOnlySet<string>>
                {
                    ["Shared.Record"] = Set("shared/account"),
                    ["Shared.Clean"] = Set("shared"),
                    ["App.Screen"] = Set("app"),
                    ["Gameplay.Level"] = Set("gameplay/level"),
                    ["Races.Room"] = Set("races"),
                },
                new Dictionary<string, IReadOnlySet<string>>
                {
                    ["Shared.Record"] = Set("App.Screen", "Shared.Clean"),
                    ["Shared.Clean"] = Set(),
                    ["App.Screen"] = Set("Shared.Record", "Races.Room"),
                    ["Gameplay.Level"] = Set("Races.Room"),
                    ["Races.Room"] = Set("Gameplay.Level"),
                });

            // Shared.Record also names Shared.Clean, which lies in no forbidden room. App.Screen's
            // own use of Races.Room is not charged to shared: names are not followed a second
            // step.
            Assert.Equal(new[] { "Shared.Record (shared/account) names App.Screen (app)" }, map.Violations("shared", "app", "races"));
            // Races.Room names Gameplay.Level back, but a rule works in one direction.
            Assert.Equal(new[] { "Gameplay.Level (gameplay/level) names Races.Room (races)" }, map.Violations("gameplay", "races"));
            Assert.Empty(map.Violations("app", "devtools"));
        }

        [Fact]
        public void ServiceNamesOnlyTheDotNetLibrary()
        {
            var service = typeof(Service.ServiceCore).Assembly;
            var runtime = RuntimeEnvironment.GetRuntimeDirectory();
            // A reference counts as part of .NET when the running runtime's folder holds a DLL of
            // that name.
            var foreign = service.GetReferencedAssemblies()
                .Where(r => !File.Exists(Path.Combine(runtime, r.Name + ".dll")))
                .Select(r => r.Name);
            Assert.Empty(foreign);
        }
    }
}
