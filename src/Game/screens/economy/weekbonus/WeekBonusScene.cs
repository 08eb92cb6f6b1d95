using System;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The seven-day bonus: every configured day as a card (taken, today, tomorrow, later), the grab while today's
    /// award is ready, the time left while it is not. The grab runs once per popup: the command on the next tick, then
    /// the popup routes back when the command settles, either way (a refusal goes on to the error policy). Nothing shows
    /// in the header over it.
    /// </summary>
    public sealed class WeekBonusScene : SingleViewScene<WeekBonusView, IWeekBonusViewModel>
    {
        private readonly WeekBonus m_weekBonus;
        private bool m_grabbing;

        public WeekBonusScene()
        {
            m_weekBonus = Locator.Resolve<WeekBonus>();
            CreateView(Defines.UI.WeekBonus, CreateWeekBonusViewModel());
            SetHeader(HeaderState.Hidden);
        }

        public IWeekBonusViewModel CreateWeekBonusViewModel()
        {
            var items = new IWeekBonusItemViewModel[m_weekBonus.daysCount];
            for (int day = 1; day <= items.Length; day++) items[day - 1] = CreateItemViewModel(m_weekBonus.GetAwardByDay(day), day);
            var left = m_weekBonus.timeToNextBonus;
            var timeLeft = Atom.Func(() => left.value is { } span ? TimeLeftText.FormatAll(span) : "");
            return new WeekBonusViewModel(Atom.Value(items), m_weekBonus.canGetNextBonus, timeLeft, Grab);
        }

        /// <summary>
        /// The card of a day by its award: gold and tickets as currency, knives and boxes as knives, characters; any other
        /// type raises. The key is the day ("day 3"): two days with the same award are two cards.
        /// </summary>
        public IWeekBonusItemViewModel CreateItemViewModel(AwardDef award, int day)
        {
            ArgumentNullException.ThrowIfNull(award);
            Key key = "day " + day;
            var current = m_weekBonus.currentDay;
            return award.type switch
            {
                AwardType.Gold or AwardType.Ticket => new WeekBonusCurrencyItemViewModel(key, award, day, current),
                AwardType.Knife or AwardType.Box => new WeekBonusKnifeItemViewModel(key, award, day, current),
                AwardType.Character => new WeekBonusCharacterItemViewModel(key, award, day, current),
                _ => throw new ArgumentException(award.type + "not supported in weekBonus"),
            };
        }

        private void Grab()
        {
            if (m_grabbing || !m_weekBonus.canGetNextBonus.value) return;
            m_grabbing = true;
            Future.Run(() => context.ExecuteCommand(new GrabWeekBonusCommand()))
                .CatchAsync<Exception>(error =>
                {
                    router.RouteBack(this);
                    return Future.Error(error);
                })
                .Then(() => router.RouteBack(this));
        }
    }
}
