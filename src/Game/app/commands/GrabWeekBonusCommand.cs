using System;
using System.Globalization;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;

namespace Ostrel.Shell
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>Takes the seven-day bonus of the current day.</summary>
    public sealed class GrabWeekBonusCommand : ICommand
    {
    }

    [CommandHandler(typeof(GrabWeekBonusCommand))]
    public class GrabWeekBonusCommandHandler : ICommandHandler<GrabWeekBonusCommand>
    {
        private readonly WeekBonus m_weekBonus;
        private readonly IAnalytics m_analytics;
        private readonly IAppRouter m_router;

        public GrabWeekBonusCommandHandler()
        {
            m_weekBonus = Locator.Resolve<WeekBonus>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_router = Locator.Resolve<IAppRouter>();
        }

        /// <summary>
        /// On the next tick: grants the day's award, advances the bonus, reports the day and shows the award; done when
        /// its popup has left. Before the bonus is due it fails with an <see cref="InvalidOperationException"/> naming
        /// the wait, and nothing changes.
        /// </summary>
        public Future Execute(GrabWeekBonusCommand command)
        {
            ArgumentNullException.ThrowIfNull(command);
            return Future.Run(() =>
            {
                if (!m_weekBonus.canGetNextBonus.value)
                    throw new InvalidOperationException("WeekBonus not ready: left " + m_weekBonus.timeToNextBonus.value?.ToString("c", CultureInfo.InvariantCulture));
                var day = m_weekBonus.currentDay.value;
                var award = m_weekBonus.GetAwardByDay(day);
                m_weekBonus.ActivateNextBonus();
                return new GrantAwardCommand(award).Execute()
                    .Then(() => m_analytics.GrabWeekBonus(day))
                    .Then(() => m_router.OpenGrab(Localization.Localize("DAILYBONUS_REWARD_TITLE"), award, true));
            });
        }

        public object CreateWrapper() => new HandlerWrapper<GrabWeekBonusCommandHandler, GrabWeekBonusCommand>(this);
    }
}
