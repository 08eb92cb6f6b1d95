using System;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;

namespace Ostrel.Ads
{
    /// <summary>
    /// A fixed schedule of seven day patterns that adds one bonus ticket to some of the rewards earned with
    /// advertisements. A schedule day is not a calendar day: it begins with the first reward 12 hours or more after the
    /// previous one began, and however long the player was away the day moves on by one.
    /// </summary>
    public class AdSkinnerBox
    {
        private static readonly TimeSpan s_dayLength = TimeSpan.FromHours(12);

        private readonly IAnalytics m_analytics;
        private readonly IStorage m_storage;

        /// <summary>One character per reward of the day: "+" adds the ticket, "-" does not.</summary>
        private readonly string[] m_awardMap =
        {
            "++++-++-+---+----+--+---------+-----+---+----------+",
            "+-+++-+-++----+-------+----+--+-+----+----+-----------+",
            "-+--+++-+---+---+---------+-+-----+-------------+",
            "+--++--+--+-+------++---+------+--------+----+",
            "-+-++--+-+----++++---------+------+-------+------+",
            "--++-+-++---+-------+---------+------+-----+",
            "++-+-+-++-+-+-----+--+---------+-----+---+----------+-+",
        };

        private readonly IMutableAtom<DateTime> m_lastDate;
        private readonly IMutableAtom<int> m_day;
        private readonly IMutableAtom<int> m_num;

        public AdSkinnerBox()
        {
            m_analytics = Locator.Resolve<IAnalytics>();
            m_storage = Locator.Resolve<IStorage>();
            m_lastDate = AtomStorage.DateTimeValue(m_storage, "adskbox.ld", DateTime.MinValue);
            m_day = AtomStorage.CountValue(m_storage, "adskbox.d", 0);
            m_num = AtomStorage.CountValue(m_storage, "adskbox.n", 0);
            if (m_lastDate.value == DateTime.MinValue) m_lastDate.value = WallClock.Now;
        }

        /// <summary>
        /// One step of the schedule: a new array of the given awards followed by one ticket when the step gives it, the
        /// given array itself otherwise (never changed).
        /// </summary>
        public AwardDef[] PutAward(AwardDef[] awards)
        {
            ArgumentNullException.ThrowIfNull(awards);
            var now = WallClock.Now;
            // A clock set back would hold the day until it caught up: the day's 12 hours start afresh instead.
            if (m_lastDate.value > now) m_lastDate.value = now;
            if (now - m_lastDate.value >= s_dayLength)
            {
                m_lastDate.value = now;
                m_num.value = 0;
                m_day.value += 1;
            }
            var day = m_day.value;
            var num = m_num.value;
            var pattern = m_awardMap[day % m_awardMap.Length];
            var ticket = num < pattern.Length && pattern[num] == '+';
            m_analytics.TrackAdSkinnerBox(day + 1, num + 1);
            m_num.value = num + 1;
            return ticket ? [.. awards, AwardDef.NewTicketAward(1)] : awards;
        }
    }
}
