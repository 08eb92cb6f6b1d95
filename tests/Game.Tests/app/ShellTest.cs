using System.Collections.Generic;
using Ostrel.Arch.Scene;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Game.Tests.App
{
    /// <summary>
    /// Screen tests of the shell: the shipped texts in English, a screen-space canvas as <see cref="UIViews.root"/>, and a
    /// recording application context.
    /// </summary>
    public abstract class ShellTest : Account.AccountTest
    {
        protected ShellTest(bool collectUnobserved = false)
            : base(collectUnobserved)
        {
            Ostrel.Localization.Localization.Initialize(Resources.Load<Ostrel.Localization.LocalizationSettings>("system/Localization")!);
            Ostrel.Localization.Localization.SetLocale("en");
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<LayoutRect>();
            canvas.AddComponent<Canvas>();
            UIViews.root = canvas.Transform;
            Context = new RecordingContext();
            Locator.Register<IAppContext>(Context);
        }

        protected RecordingContext Context { get; }

        /// <summary>An application context that records every header it is given.</summary>
        protected sealed class RecordingContext : Ui.Scenes.ContextDouble
        {
            public readonly List<AppSceneBase.HeaderState> Headers = new();

            /// <summary>The footer pages asked for; null hides the marker.</summary>
            public readonly List<int?> Scrolls = new();

            public override void MainMenuScroll(int? index) => Scrolls.Add(index);

            public override void SetHeaderEnabled(bool back, bool gold, bool ticket, bool energy, bool settings, bool footer)
                => Headers.Add(new AppSceneBase.HeaderState(back, gold, ticket, energy, settings, footer));
        }
    }
}
