using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// A page of the home pager whose screen is not built yet: a page-sized view with the page's title, the page's
    /// header and screen name. The pages that keep their views on pause (collection, sets) keep this one too.
    /// </summary>
    [Placeholder]
    public sealed class PlaceholderPageScene : SingleViewScene<PlaceholderPageView, string>, IKeepsViewOnPause
    {
        public const string Template = "prefabs/placeholderPage";

        private readonly string m_analyticsName;

        /// <param name="title">The localization key of the page's title.</param>
        public PlaceholderPageScene(string title, string analyticsName, HeaderState header, bool keepsViewOnPause)
        {
            m_analyticsName = analyticsName;
            this.keepsViewOnPause = keepsViewOnPause;
            SetHeader(header);
            CreateView(Template, _ => Ostrel.Localization.Localization.Localize(title));
        }

        public override string analyticsName => m_analyticsName;

        public bool keepsViewOnPause { get; }

        protected override void OnPause()
        {
            if (!keepsViewOnPause) base.OnPause();
        }
    }

    /// <summary>The placeholder page's view: its title.</summary>
    public class PlaceholderPageView : UIView<string>
    {
        [Serialize] private TextLabel? m_title = null;

        protected override void Render()
        {
            base.Render();
            m_title!.Text = model ?? "";
        }
    }
}
