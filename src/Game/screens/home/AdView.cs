using Ostrel.Arch.View;

namespace Ostrel.Screens.Home
{
    /// <summary>The model of the overlay shown while a full-screen advertisement plays; there is one, shared.</summary>
    public sealed class AdViewModel
    {
        public static readonly AdViewModel Instance = new();

        private AdViewModel()
        {
        }
    }

    /// <summary>The overlay over everything while a full-screen advertisement plays: its template blocks input and shows a waiting look.</summary>
    public class AdView : UIAnimatedView<AdViewModel>
    {
    }
}
