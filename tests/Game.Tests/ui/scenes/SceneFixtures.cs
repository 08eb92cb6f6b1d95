using System;
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;
using Game.Tests.Ui.Views;

namespace Game.Tests.Ui.Scenes
{
    /// <summary>Records what scenes ask of the router: back navigation is answered here, every opener is the router's own.</summary>
    internal sealed class RecordingRouter : AppRouter, IAppRouter
    {
        public readonly List<IAppScene> RoutedBack = new();

        bool IAppRouter.RouteBack(IAppScene scene)
        {
            RoutedBack.Add(scene);
            return false;
        }
    }

    /// <summary>
    /// The base of the tests' application contexts: the header and footer operations are noted in <see cref="Calls"/>,
    /// and commands are refused (a test context has no handlers).
    /// </summary>
    public abstract class ContextDouble : IAppContext
    {
        /// <summary>The header operations asked for, as "Toast message", "SimulateCurrency gold 5", "UpdateAmounts", ...</summary>
        public readonly List<string> Calls = new();

        public void Toast(string message) => Calls.Add("Toast " + message);

        public void SimulateCurrency(string item, int amount, Vector2 position, CurrencyPositionType type)
            => Calls.Add("SimulateCurrency " + item + " " + amount);

        public void UpdateAmounts() => Calls.Add("UpdateAmounts");

        public void FreezeAmounts() => Calls.Add("FreezeAmounts");

        public abstract void MainMenuScroll(int? index);

        public abstract void SetHeaderEnabled(bool back, bool gold, bool ticket, bool energy, bool settings, bool footer);

        public Future ExecuteCommand(ICommand command) => throw new NotSupportedException("A test context runs no command: " + command);

        public Future<TResult> ExecuteCommand<TResult>(ICommand<TResult> command)
            => throw new NotSupportedException("A test context runs no command: " + command);
    }

    /// <summary>Records each header change as its six flags, "1" for shown.</summary>
    internal sealed class RecordingContext : ContextDouble
    {
        public readonly List<string> Headers = new();

        public readonly List<int?> Scrolls = new();

        /// <summary>The real header and footer, when a test shows them: every call reaches them as the application's would.</summary>
        public Game.Tests.Screens.Home.ScreenChrome? Chrome { get; set; }

        public override void MainMenuScroll(int? index)
        {
            Scrolls.Add(index);
            Chrome?.Scroll(index);
        }

        public override void SetHeaderEnabled(bool back, bool gold, bool ticket, bool energy, bool settings, bool footer)
        {
            static char F(bool b) => b ? '1' : '0';
            Headers.Add(new string(new[] { F(back), F(gold), F(ticket), F(energy), F(settings), F(footer) }));
            Chrome?.Apply(back, gold, ticket, energy, settings, footer);
        }
    }

    /// <summary>A view of a text model that records its renders.</summary>
    internal sealed class TextView : UIView<string>
    {
        public readonly List<string> Renders = new();

        protected override void Render() => Renders.Add(model!);
    }

    /// <summary>A scene that writes its hooks to <see cref="Hooks"/>, with its state at each hook.</summary>
    internal sealed class ProbeScene : AppSceneBase
    {
        public readonly List<string> Hooks = new();

        public ProbeScene()
        {
            dropping += () => Hooks.Add("dropping");
        }

        public void Header(HeaderState state) => SetHeader(state);

        public T Memo<T>(string name, Func<T> factory) => Cached(name, factory);

        public T Memo<TKey, T>(string name, TKey key, Func<TKey, T> factory) where TKey : notnull => Cached(name, key, factory);

        protected override void OnResume() => Hooks.Add("resume@" + sceneState);

        protected override void OnPause() => Hooks.Add("pause@" + sceneState);

        protected override void OnFocus() => Hooks.Add("focus@" + sceneState);

        protected override void OnFocusLost() => Hooks.Add("focuslost@" + sceneState);

        protected override void OnDrop()
        {
            base.OnDrop();
            Hooks.Add("drop@" + sceneState);
        }
    }

    /// <summary>A single-view scene over a text model; the builder is the test's.</summary>
    internal sealed class TextScene : SingleViewScene<TextView, string>
    {
        public TextScene(Func<BuildContext, string> builder, string path = "scenes/TextView") => CreateView(path, builder);

        public void CreateAgain() => CreateView("scenes/TextView", "again");
    }

    /// <summary>A single-view scene that opens a list, as a screen with a list does.</summary>
    internal sealed class ListScene : SingleViewScene<ListOwnerView, ICollectionViewModel>
    {
        public ListScene(ICollectionViewModel list) => CreateView("scenes/ListView", list);
    }

    /// <summary>Scene tests: the fixtures' content, a recording router and context registered.</summary>
    public abstract class SceneTest : ViewContentTest
    {
        internal readonly RecordingRouter Router = new();
        internal readonly RecordingContext Context = new();

        protected SceneTest()
        {
            Locator.Register<IAppRouter>(Router);
            Locator.Register<IAppContext>(Context);
        }
    }
}
