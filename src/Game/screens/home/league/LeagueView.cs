/*
 * Binds a league model to serialized widgets: the button is wired once on creation, while each
 * render passes the child models down and copies the time text.
 */
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>The league screen: the division panel's grid, the league list, the time left and the battle button.</summary>
    public class LeagueView : UIAnimatedKeyedView<ILeagueModel>
    {
        [Serialize] private GridView? m_header = null;
        [Serialize] private LeaderboardView? m_leaderboard = null;
        [Serialize] private Button? m_battleButton = null;
        [Serialize] private TextLabel? m_timeText = null;

        public Button battleButton => m_battleButton!;

        public LeaderboardView leaderboard => m_leaderboard!;

        public GridView header => m_header!;

        protected override void OnCreated()
        {
            base.OnCreated();
            // The lambda reads the model when invoked, so it follows a replaced model and yields
            // null while none is set.
            m_battleButton!.Click(() => model is { } league ? league.OnBattle : null);
        }

        protected override void Render()
        {
            base.Render();
            var league = model!;
            // LeagueModel caches both child models, so repeated renders, such as for a new time,
            // assign the same instances.
            m_header!.model = league.header;
            m_leaderboard!.model = league.leaderboard;
            m_timeText!.Text = league.timeLeft;
        }
    }
}
