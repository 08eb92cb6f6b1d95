using Ostrel.Platform;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>A node of the scene's wiring graph that opens one of three screens when its input fires.</summary>
    public class AppRouterNode : WiringNode
    {
        public enum Screen
        {
            MainMenu = 0,
            PvpChooseMode = 1,
            FacebookPromo = 2,
        }

        [Serialize] public Screen screen = Screen.MainMenu;

        /// <summary>The node's input: opens the screen of its setting; what the opener's future answers is not waited for.</summary>
        public void Open()
        {
            var router = Locator.Resolve<IAppRouter>();
            switch (screen)
            {
                case Screen.MainMenu:
                    router.OpenHome();
                    break;
                case Screen.PvpChooseMode:
                    router.OpenPvpChooseMode();
                    break;
                case Screen.FacebookPromo:
                    router.OpenFacebookPromo();
                    break;
                default:
                    StageLog.Error("Unexpected screen " + screen);
                    break;
            }
        }
    }
}
