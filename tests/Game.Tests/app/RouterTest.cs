using System;
using System.Collections.Generic;
using System.Reflection;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Platform;
using Ostrel.Shell;

namespace Game.Tests.App
{
    /// <summary>
    /// Router tests: an <see cref="AppRouter"/> registered as <see cref="IAppRouter"/>, analytics that record the screen
    /// names, and recording scenes whose hooks write to <see cref="Events"/>.
    /// </summary>
    public abstract class RouterTest : ShellTest
    {
        protected RouterTest(bool collectUnobserved = false)
            : base(collectUnobserved)
        {
            Router = new AppRouter();
            Locator.Register<IAppRouter>(Router);
            Screens = new List<string>();
            Locator.Register(AnalyticsRecorder.Create(Screens));
        }

        protected AppRouter Router { get; }

        /// <summary>The screen names reported, in order.</summary>
        protected List<string> Screens { get; }

        protected readonly List<string> Events = new();

        /// <summary>A scene that writes its hooks as "name hook".</summary>
        protected internal class Rec : AppSceneBase
        {
            private readonly List<string> m_events;

            public Rec(List<string> events, string name)
            {
                m_events = events;
                this.name = name;
            }

            public string name { get; }

            protected override void OnFocus() => m_events.Add(name + " focus");

            protected override void OnFocusLost() => m_events.Add(name + " unfocus");

            protected override void OnPause() => m_events.Add(name + " pause");

            protected override void OnResume() => m_events.Add(name + " resume");

            protected override void OnDrop()
            {
                base.OnDrop();
                m_events.Add(name + " drop");
            }

            public override string ToString() => name;
        }

        protected Rec Scene(string name) => new(Events, name);

        /// <summary>A level with two star times and three star awards.</summary>
        protected static LevelDef Level(string key = "1-1")
            => new(TamrelFramework.RawNodeUtils.FromJSON("{\"key\": \"" + key + "\", \"star_times\": [10, 20], \"star_awards\": [1, 2, 3]}"));

        /// <summary>Records the screen names reported to analytics; any other report is an error of the test.</summary>
        public class AnalyticsRecorder : DispatchProxy
        {
            private List<string> m_screens = null!;

            public static IAnalytics Create(List<string> screens)
            {
                var proxy = Create<IAnalytics, AnalyticsRecorder>();
                ((AnalyticsRecorder)(object)proxy).m_screens = screens;
                return proxy;
            }

            protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
            {
                if (targetMethod?.Name != nameof(IAnalytics.TrackScreenOpen))
                    throw new InvalidOperationException("Unexpected report " + targetMethod?.Name);
                m_screens.Add((string)args![0]!);
                return null;
            }
        }
    }
}
