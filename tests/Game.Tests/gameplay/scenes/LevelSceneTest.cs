using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Game.Tests.App;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Shell;
using Stage;
using TamrelFramework;

namespace Game.Tests.Gameplay.LevelScenes
{
    /// <summary>
    /// Level screens over the fixture levels of content/tests/: the application router with a recording context, an
    /// account named "Hammerer", the shipped items and sprite atlases, two chapters of fixture levels and analytics
    /// that record every report as "Name(arguments)".
    /// </summary>
    public abstract class LevelSceneTest : RouterTest
    {
        /// <summary>Chapter "ch1" holds "1-1" and "1-2" (the fixture level), chapter "ch2" holds "2-1" (the pickups level).</summary>
        protected const string TwoChapters = @"{'chapters': [
            {'key': 'ch1', 'levels': [
                {'key': '1-1', 'scene': 'tests/Fixture', 'star_times': [30, 60], 'star_awards': [30, 20, 10]},
                {'key': '1-2', 'scene': 'tests/Fixture', 'star_times': [30, 60], 'star_awards': [30, 20, 10]}]},
            {'key': 'ch2', 'levels': [
                {'key': '2-1', 'scene': 'tests/Pickups', 'star_times': [30, 60], 'star_awards': [30, 20, 10]}]}]}";

        protected LevelSceneTest(bool collectUnobserved = false, string levels = TwoChapters)
            : base(collectUnobserved)
        {
            AppInfo.Reload();
            // A level loads in place of the scenes before it: the screens' canvas must outlive that, as the game's does.
            UIViews.root!.SceneObject.KeepAcrossScenes();
            Account = Start();
            Account.SetUserName("Hammerer");
            Locator.Register<IAccount>(Account);
            var config = new ResourcesConfig();
            Locator.Register(new ResourcesService(new[] { Resources.Load<SpriteAtlas>("system/ItemIcons")! }));
            Levels = new LevelsRepo(new LevelsRepoDef(RawNodeUtils.FromJSON(levels.Replace('\'', '"'))));
            Locator.Register(Levels);
            Items = new ItemRepo(new ItemRepoDef(config.GetRawNode("items")));
            Locator.Register(Items);
            Locator.Unregister<IAnalytics>();
            Locator.Register(Recorder.Create(Reports));
        }

        protected LocalAccount Account { get; }

        protected LevelsRepo Levels { get; }

        protected ItemRepo Items { get; }

        /// <summary>Every analytics report, as "Name(argument, ...)".</summary>
        protected readonly List<string> Reports = new();

        protected LevelDef LevelOf(string key) => Levels.GetChapters().SelectMany(c => c.levels).Single(l => l.key == key);

        /// <summary>The reports of one kind, with their arguments.</summary>
        protected string[] ReportsOf(string name) => Reports.Where(r => r.StartsWith(name + "(", StringComparison.Ordinal)).ToArray();

        /// <summary>Records every analytics report.</summary>
        public class Recorder : DispatchProxy
        {
            private List<string> m_reports = null!;

            public static IAnalytics Create(List<string> reports)
            {
                var proxy = Create<IAnalytics, Recorder>();
                ((Recorder)(object)proxy).m_reports = reports;
                return proxy;
            }

            protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
            {
                m_reports.Add(targetMethod!.Name + "(" + string.Join(", ", args ?? Array.Empty<object?>()) + ")");
                return null;
            }
        }
    }
}
