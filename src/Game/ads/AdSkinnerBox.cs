using System;
using Ostrel.Shell;

namespace Ostrel.Ads
{
    /// <summary>The schedule that adds a bonus ticket to some advertisement rewards.</summary>
    [Placeholder]
    public class AdSkinnerBox
    {
        private readonly bool? m_ticket;

        public AdSkinnerBox()
        {
        }

        /// <summary>A schedule as a test gives it: every step adds the bonus ticket, or none does.</summary>
        internal AdSkinnerBox(bool ticket)
        {
            m_ticket = ticket;
        }

        public AwardDef[] PutAward(AwardDef[] awards)
        {
            if (m_ticket is not { } ticket) throw StandIn.NotBuilt("AdSkinnerBox.PutAward");
            ArgumentNullException.ThrowIfNull(awards);
            return ticket ? [.. awards, AwardDef.NewTicketAward(1)] : awards;
        }
    }
}
