using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Shell;

namespace Ostrel.Screens.Home
{
    /// <summary>The authors screen's model: the credits are the template's own texts.</summary>
    public sealed class AuthorsViewModel
    {
    }

    /// <summary>The credits, pushed as an overlay over the settings; the header's back button alone, and Back closes it.</summary>
    public sealed class AuthorsScene : SingleViewScene<AuthorsView, AuthorsViewModel>
    {
        public AuthorsScene()
        {
            SetHeader(HeaderState.BackOnly);
            CreateView(Defines.UI.Authors, new AuthorsViewModel());
        }
    }

    /// <summary>The credits screen; it draws nothing from its model.</summary>
    public class AuthorsView : UIAnimatedView<AuthorsViewModel>
    {
    }
}
