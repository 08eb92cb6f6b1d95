using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Async;
using Ostrel.DevTools;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Economy
{
    public class EnergyTests : EconomyTest
    {
        private static readonly DateTime T0 = new(2024, 3, 31, 0, 30, 0, DateTimeKind.Utc);
        private readonly IMutableAtom<bool> m_vip = Atom.Value(false);

        public EnergyTests()
        {
            WallClock.Set(T0);
            Progress();
        }

        private EnergyLogic Energy(int step = 600, int max = 6)
            => new(new EnergyDef(RawNodeUtils.FromJSON("{\"auto_step_sec\": " + step + ", \"max_energy\": " + max + "}")), m_vip);

        /// <summary>Energy saved at <paramref name="saved"/>, <paramref name="ago"/> seconds before now.</summary>
        private void Saved(int saved, int ago)
        {
            Storage.SetInt("energy.val2", saved);
            Storage.SetString("energy.time", DateTimeUtils.Stringify(T0.AddSeconds(-ago)));
        }

        private static string Times(EnergyLogic e) => e.energy + " " + (e.timeToNext?.TotalSeconds.ToString() ?? "-") + " " + (e.timeToMax?.TotalSeconds.ToString() ?? "-");

        [Fact]
        public void NewPlayerIsFull()
        {
            var energy = Energy();
            Assert.Equal("6 - -", Times(energy));
            Assert.True(energy.isMaxEnergy);
            Assert.False(Storage.HasKey("energy.val"));
        }

        [Theory]
        // saved, seconds ago, expected "energy next max"
        [InlineData(2, 1500, "4 300 900")]
        [InlineData(2, 0, "2 600 2400")]
        [InlineData(5, 599, "5 1 1")]
        [InlineData(5, 600, "6 - -")]
        [InlineData(7, 100000, "7 - -")]
        [InlineData(int.MaxValue - 1, 100000, "2147483646 - -")]
        public void Refill(int saved, int ago, string expected)
        {
            Saved(saved, ago);
            Assert.Equal(expected, Times(Energy()));
        }

        [Fact]
        public void UsingStoresTheCurrentAmountAndRestartsTheStep()
        {
            Saved(2, 1500);
            var energy = Energy();
            energy.UseEnergy(1);
            Assert.Equal((3, T0), (Storage.GetInt("energy.val2", 0), StoredTime("energy.time")));
            Assert.Equal("3 600 1800", Times(energy));

            Assert.True(energy.TryUseEnergy(0));
            Assert.False(energy.TryUseEnergy(-1));
            Assert.False(energy.TryUseEnergy(4));
            Assert.False(energy.HasEnergy(-1));
            Assert.True(energy.HasEnergy(3));
            Assert.Equal("No energy", Assert.Throws<InvalidOperationException>(() => energy.UseEnergy(4)).Message);
            Assert.Equal("amount", Assert.Throws<ArgumentOutOfRangeException>(() => energy.UseEnergy(-1)).ParamName);
            Assert.Equal("amount", Assert.Throws<ArgumentOutOfRangeException>(() => energy.AddEnergy(-1)).ParamName);

            energy.AddEnergy(10);
            Assert.Equal("13 - -", Times(energy));
            energy.AddMaxEnergy();
            Assert.Equal(13, energy.energy);
            energy.UseEnergy(12);
            energy.AddMaxEnergy();
            Assert.Equal(6, Storage.GetInt("energy.val2", 0));
            energy.AddEnergy(int.MaxValue);
            Assert.Equal(int.MaxValue, energy.energy);
        }

        [Fact]
        public void ChangesActOnTheEnergyOfNow()
        {
            Saved(2, 0);
            var energy = Energy();
            var seen = new List<int>();
            using var reaction = Atom.RunReaction(() => seen.Add(energy.energy));
            // Between two ticks of the once-a-second refresh, the clock has already moved on.
            WallClock.Advance(TimeSpan.FromSeconds(1200));
            Assert.True(energy.TryUseEnergy(4));
            Assert.Equal(0, Storage.GetInt("energy.val2", -1));
            Frame();
            Assert.Equal(new[] { 2, 0 }, seen);
        }

        private DateTime StoredTime(string key) => DateTimeUtils.Parse(Storage.GetString(key, null)!).ToUniversalTime();

        [Fact]
        public void VipEnergyIsTheMaximum()
        {
            Saved(1, 0);
            var energy = Energy();
            m_vip.value = true;
            Assert.True(energy.isUnlimited);
            Assert.Equal("6 - -", Times(energy));
            energy.UseEnergy(4);
            Assert.Equal(6, Storage.GetInt("energy.val2", 0));
            energy.AddEnergy(3);
            m_vip.value = false;
            Assert.Equal("9 - -", Times(energy));
        }

        [Fact]
        public void LegacyFloatIsTheDefault()
        {
            Storage.SetFloat("energy.val", 3.9f);
            Storage.SetString("energy.time", DateTimeUtils.Stringify(T0));
            Assert.Equal(3, Energy().energy);
        }

        /// <summary>
        /// A stored amount below zero (none the game stores) reads as the default with one warning naming the key: far
        /// below it, the time to the maximum lies past the last date a clock holds, and every quit's planning threw.
        /// </summary>
        [Theory]
        [InlineData("energy.val2", int.MinValue, "0 600 3600")]
        [InlineData("energy.val2", -1, "0 600 3600")]
        [InlineData("energy.val", float.NaN, "0 600 3600")]
        [InlineData("energy.val", -3e9f, "0 600 3600")]
        [InlineData("energy.val", 4e9f, "0 600 3600")]
        public void AStoredAmountBelowZeroOrBeyondAnIntReadsAsTheDefault(string key, float stored, string expected)
        {
            Saved(0, 0);
            if (key == "energy.val2") Storage.SetInt(key, (int)stored);
            else
            {
                Storage.DeleteKey("energy.val2");
                Storage.SetFloat(key, stored);
            }
            var energy = Energy();
            Assert.Equal(expected, Times(energy));
            Assert.Equal(expected, Times(energy));
            Assert.Single(Log.OfKind(LogKind.Warning), e => e.Message.Contains("'" + key + "'", StringComparison.Ordinal));
            // The quit plans the full-energy notice that far ahead of now.
            Assert.Equal(T0.AddHours(1), WallClock.UtcNow + energy.timeToMax!.Value);

            energy.AddEnergy(2);
            Assert.Equal(2, Storage.GetInt("energy.val2", -1));
        }

        [Fact]
        public void ADownloadedCopyGivesItsAmountAndItsTime()
        {
            Saved(2, 0);
            var energy = Energy();
            Assert.Equal("2 600 2400", Times(energy));

            // The other device saved 1 twenty minutes ago: two steps since then, not none.
            var copy = Ostrel.Storage.Json.JsonNode.NewObject();
            copy.SetField("energy.val2", Ostrel.Storage.Json.JsonNode.NewInt(1));
            copy.SetField("energy.time", Ostrel.Storage.Json.JsonNode.NewString(DateTimeUtils.Stringify(T0.AddSeconds(-1200))));
            Storage.SetData(copy);
            Assert.Equal("3 600 1800", Times(energy));
        }

        [Fact]
        public void StepZeroRefillsNothing()
        {
            Saved(2, 5000);
            var energy = Energy(step: 0);
            Assert.Equal("2 - -", Times(energy));
            energy.UseEnergy(1);
            Assert.Equal(1, energy.energy);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.Contains("auto_step_sec"));
        }

        [Fact]
        public void ClockAndZoneChangesLeaveEnergyAsItWas()
        {
            WallClock.LocalZone = SummerTime;
            Saved(2, 0);
            var energy = Energy();
            // The clock moved back: regeneration freezes at the stored amount until it passes the stored time again.
            Later(TimeSpan.FromHours(-2));
            Assert.Equal("2 600 2400", Times(energy));
            Later(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(700));
            Assert.Equal("3 500 1700", Times(energy));

            // Stored at 00:41:40 local (+00:00); at 01:00 the clocks go forward an hour, which adds no energy.
            energy.UseEnergy(1);
            Assert.EndsWith("+00:00", Storage.GetString("energy.time", null));
            Later(TimeSpan.FromMinutes(30));
            Assert.Equal(TimeSpan.FromHours(1), WallClock.LocalZone.GetUtcOffset(WallClock.UtcNow));
            Assert.Equal("5 600 600", Times(energy));

            // A zone two hours east: the stored text names the same instant.
            WallClock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(2), "east", "east");
            Assert.Equal("5 600 600", Times(Energy()));
            Assert.Equal("5 600 600", Times(energy));
        }

        [Fact]
        public void ObserverSeesTheRefill()
        {
            Saved(2, 590);
            var energy = Energy();
            var seen = new List<int>();
            using var reaction = Atom.RunReaction(() => seen.Add(energy.energy));
            for (var i = 0; i < 15; i++)
            {
                WallClock.Advance(TimeSpan.FromSeconds(1));
                Frames(50);
            }
            Assert.Equal(new[] { 2, 3 }, seen);
        }

        private static CommandArg[] Args(params string[] args) => args.Select(a => new CommandArg(a)).ToArray();

        [Theory]
        // argument, energy after, console lines
        [InlineData(null, 4, "Energy: 4, toNext: 00:05:00, toMax: 00:15:00")]
        [InlineData("+5", 9, "Add 5 energy")]
        [InlineData("-3", 1, "Use 3 energy")]
        [InlineData("-9", 4, "Use 9 energy|Failed to use energy")]
        [InlineData("zero", 0, "Use all energy")]
        [InlineData("max", 6, "Add max energy")]
        [InlineData("lots", 4, "Use 0 energy")]
        public void ConsoleCommand(string? argument, int after, string lines)
        {
            Saved(2, 1500);
            var energy = Energy();
            Locator.Register(energy);
            EnergyHacks.CommandEnergy(argument is null ? Args() : Args(argument));
            Assert.Equal(after, energy.energy);
            Assert.Equal(lines.Split('|'), Terminal.Buffer.Logs.Select(l => l.message));
            Assert.Equal(argument == "lots", Terminal.Shell.IssuedErrorMessage is not null);
            // Every change restarts the step, the "use 0" of a bad argument too.
            Assert.Equal(argument is null or "-9" ? T0.AddSeconds(-1500) : T0, StoredTime("energy.time"));
        }

        [Fact]
        public void ConsoleCommandIsAdminOnly()
        {
            var record = (RegisterCommandAttribute)typeof(EnergyHacks).GetMethod(nameof(EnergyHacks.CommandEnergy))!
                .GetCustomAttributes(typeof(RegisterCommandAttribute), false).Single();
            Assert.Equal(("profile.energy", CommandPermissionLevel.Admin, 0, 1), (record.Name, record.PermissionLevel, record.MinArgCount, record.MaxArgCount));
            Assert.Equal(5, record.Help!.Split('\n').Length);
        }

        [Fact]
        public void ShippedEnergyCoversARace()
        {
            var def = new EnergyDef(Shipped(Defines.Config.Energy));
            Assert.True(def.autofillStepSeconds > 0);
            Assert.True(def.maxEnergy >= 20);
        }
    }
}
