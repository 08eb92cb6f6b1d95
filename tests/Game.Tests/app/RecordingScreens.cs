using System;
using System.Collections.Generic;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Screens.Home;
using Ostrel.Shell;

namespace Game.Tests.App
{
    /// <summary>
    /// The router's seam for tests: every screen becomes a recording scene named by the class it stands for (with its
    /// argument), and every call the router makes on it is written to <see cref="Calls"/>. Loads succeed at once unless
    /// <see cref="Loads"/> gives a screen class its own.
    /// </summary>
    internal sealed class RecordingScreens : RouterScreens
    {
        private readonly List<string> m_events;

        public RecordingScreens(List<string> events)
        {
            m_events = events;
        }

        public readonly List<string> Calls = new();

        /// <summary>A screen class's load: the scene, the progress handler and the token (null for loads without one).</summary>
        public readonly Dictionary<Type, Func<Stand, ProgressHandler, SceneLoadToken?, Future>> Loads = new();

        /// <summary>What each stand-in was built from.</summary>
        public readonly Dictionary<string, object?> Arguments = new();

        /// <summary>Screen classes built for real (the router's own builder runs) instead of stood in for.</summary>
        public readonly HashSet<Type> Real = new();

        /// <summary>Told each screen built for real, before its load starts.</summary>
        public Action<IAppScene>? Made { get; set; }

        /// <summary>A recording scene for a screen of class <see cref="screenType"/>.</summary>
        internal sealed class Stand : RouterTest.Rec
        {
            public Stand(List<string> events, string name, Type screenType, object? argument)
                : base(events, name)
            {
                this.screenType = screenType;
                this.argument = argument;
                if (argument is ScreenType page) this.page = page;
            }

            public Type screenType { get; }

            public object? argument { get; }

            /// <summary>The page a pager stand-in shows.</summary>
            public ScreenType page { get; set; }
        }

        // Callbacks, completers and the argument tuples that carry them name no value: the class alone names the stand-in.
        public static string NameOf(Type screenType, object? argument)
            => argument is null or GameBundle or GameResultBundle or PvpGameResultBundle or Delegate or Completer<int?>
                or System.Runtime.CompilerServices.ITuple
                ? screenType.Name
                : screenType.Name + "(" + argument + ")";

        public override IAppScene Make(Type stackType, Type screenType, object? argument, Func<IAppScene> make)
        {
            if (Real.Contains(screenType))
            {
                Calls.Add("make " + screenType.Name);
                var real = make();
                Made?.Invoke(real);
                return real;
            }
            var name = NameOf(screenType, argument);
            Calls.Add("make " + name);
            Arguments[name] = argument;
            return new Stand(m_events, name, screenType, argument);
        }

        public override Future Load(IAppScene scene, ProgressHandler progress, SceneLoadToken? token)
        {
            if (scene is not Stand stand)
            {
                Calls.Add("load " + scene.GetType().Name);
                return base.Load(scene, progress, token);
            }
            Calls.Add("load " + stand.name);
            return Loads.TryGetValue(stand.screenType, out var load) ? load(stand, progress, token) : Future.Value();
        }

        public override void GoToScreen(IAppScene pager, ScreenType page)
        {
            Calls.Add("page " + page);
            if (pager is Stand stand) stand.page = page;
            else base.GoToScreen(pager, page);
        }

        public override int ActiveScreen(IAppScene pager) => pager is Stand stand ? (int)stand.page : base.ActiveScreen(pager);
    }
}
