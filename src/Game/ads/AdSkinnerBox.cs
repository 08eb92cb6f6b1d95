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
        private static readonly TimeSpan DayLength = TimeSpan.FromHours(12);

        private readonly IAnalytics m_analytics;
        private readonly IStorage m_storage;

        /// <summary>One character per reward of the day: "+" adds the ticket, "-" does not.</summary>
        private readonly string[] _awardMap =
        {
            "++++-++-+---+----+--+---------+-----+---+----------+",
            "+-+++-+-++----+-------+----+--+-+----+----+-----------+",
            "-+--+++-+---+---+---------+-+-----+-------------+",
            "+--++--+--+-+------++---+------+--------+----+",
            "-+-++--+-+----++++---------+------+-------+------+",
            "--++-+-++---+-------+---------+------+-----+",
            "++-+-+-++-+-+-----+--+---------+-----+---+----------+-+",
        };

        private readonly IMutableAtom<DateTime> _lastDate;
        private readonly IMutableAtom<int> _day;
        private readonly IMutableAtom<int> _num;

        public AdSkinnerBox()
        {
            m_analytics = Locator.Resolve<IAnalytics>();
            m_storage = Locator.Resolve<IStorage>();
            _lastDate = AtomStorage.DateTimeValue(m_storage, "adskbox.ld", DateTime.MinValue);
            _day = AtomStorage.IntValue(m_storage, "adskbox.d", 0);
            _num = AtomStorage.IntValue(m_storage, "adskbox.n", 0);
            if (_lastDate.value == DateTime.MinValue) _lastDate.value = WallClock.Now;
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
            if (_lastDate.value > now) _lastDate.value = now;
            if (now - _lastDate.value >= DayLength)
            {
                _lastDate.value = now;
                _num.value = 0;
                _day.value += 1;
            }
            var day = _day.value;
            var num = _num.value;
            var pattern = _awardMap[day % _awardMap.Length];
            var ticket = num < pattern.Length && pattern[num] == '+';
            m_analytics.TrackAdSkinnerBox(day + 1, num + 1);
            _num.value = num + 1;
            return ticket ? [.. awards, AwardDef.NewTicketAward(1)] : awards;
        }
    }
}
