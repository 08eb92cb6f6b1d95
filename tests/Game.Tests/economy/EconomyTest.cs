using System;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Game.Tests.App.Account;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using TamrelFramework;
using Tests.Shared;

namespace Game.Tests.Economy
{
    /// <summary>
    /// The economy's tests: the shell's set-up with the account's helpers, a preference storage, and a content root of
    /// fixture files made on demand.
    /// </summary>
    public abstract class EconomyTest : AccountTest
    {
        private TempContentRoot? m_fixtures;

        protected EconomyTest(bool collectUnobserved = false)
            : base(collectUnobserved)
        {
        }

        /// <summary>
        /// A zone at UTC in winter whose clocks go forward an hour at 01:00 UTC on the last Sunday of March (31 March
        /// 2024) and back at 01:00 UTC on the last Sunday of October.
        /// </summary>
        protected static readonly TimeZoneInfo SummerTime = TimeZoneInfo.CreateCustomTimeZone("summer", TimeSpan.Zero, "summer", "winter", "summer",
            new[]
            {
                TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
                    TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 1, 0, 0), 3, 5, DayOfWeek.Sunday),
                    TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 10, 5, DayOfWeek.Sunday)),
            });

        /// <summary>Moves the wall clock, then runs a second of frames, so the once-a-second timers refresh what they drive.</summary>
        protected void Later(TimeSpan by)
        {
            WallClock.Advance(by);
            Frames(55);
        }

        /// <summary>Registers the preference storage ("localstorage") and gives it.</summary>
        protected IStorage Preferences()
        {
            var storage = new PreferenceStorage();
            Locator.Register<IStorage>(storage, Defines.ServiceNames.LocalStorage);
            return storage;
        }

        /// <summary>Opens the progress file and registers it as the progress storage, without an account.</summary>
        protected IStorage Progress()
        {
            if (Locator.TryResolve<IStorage>() is not null) Locator.Unregister<IStorage>();
            Storage = OpenProgress();
            Locator.Register<IStorage>(Storage);
            return Storage;
        }

        /// <summary>
        /// Writes a fixture configuration file (single quotes for double quotes) into this test's own content root and
        /// reads it back through the configuration reader.
        /// </summary>
        protected RawNode Fixture(string file, string json)
        {
            WriteContent("config/" + file, json);
            return new ResourcesConfig().GetRawNode(file);
        }

        /// <summary>Writes a JSON file (single quotes for double quotes) into this test's own content root.</summary>
        protected void WriteContent(string relative, string json)
        {
            m_fixtures ??= new TempContentRoot("economy-content");
            m_fixtures.WriteJson(relative, json);
        }

        /// <summary>A shipped configuration file.</summary>
        protected static RawNode Shipped(string file) => new ResourcesConfig().GetRawNode(file);

        public override void Dispose()
        {
            base.Dispose();
            m_fixtures?.Dispose();
        }
    }
}
