using System;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Shell;
using Stage;
using Key = Ostrel.Arch.View.Key;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Economy
{
    /// <summary>Where a day of the week bonus stands against the current day. There is no value 0.</summary>
    public enum WeekBonusItemState
    {
        /// <summary>Before the current day: taken.</summary>
        Earlier = 1,
        Today = 2,
        Tomorrow = 3,

        /// <summary>Two or more days after the current day.</summary>
        Later = 4,
    }

    public static class WeekBonusItemStateUtils
    {
        public static WeekBonusItemState GetWeekBonusItemState(int day, int current)
        {
            if (day == current) return WeekBonusItemState.Today;
            if (day == current + 1) return WeekBonusItemState.Tomorrow;
            return day < current ? WeekBonusItemState.Earlier : WeekBonusItemState.Later;
        }
    }

    public static class DayFormatter
    {
        /// <summary>"DAILYBONUS_VIEW_DAY_LABEL" with <c>num</c> = the day.</summary>
        public static string GetDay(int day) => L("DAILYBONUS_VIEW_DAY_LABEL", "num", day);
    }

    public static class AmountFormatter
    {
        /// <summary>"DAILYBUNOS_VIEW_AMOUNT" (spelt so) with <c>num</c> = the amount.</summary>
        public static string GetAmount(int amount) => L("DAILYBUNOS_VIEW_AMOUNT", "num", amount);
    }

    /// <summary>What the week bonus screen shows and runs, in the order the view reads it.</summary>
    public interface IWeekBonusViewModel
    {
        /// <summary>One item per configured day, day 1 first.</summary>
        IAtom<IWeekBonusItemViewModel[]> items { get; }

        IAtom<bool> canGrab { get; }

        /// <summary>The time until today's award is ready; empty when no day is ahead.</summary>
        IAtom<string> timeLeft { get; }

        Action onGrab { get; }
    }

    public sealed class WeekBonusViewModel : IWeekBonusViewModel
    {
        public WeekBonusViewModel(IAtom<IWeekBonusItemViewModel[]> items, IAtom<bool> canGrab, IAtom<string> timeLeft, Action onGrab)
        {
            this.items = items ?? throw new ArgumentNullException(nameof(items));
            this.canGrab = canGrab ?? throw new ArgumentNullException(nameof(canGrab));
            this.timeLeft = timeLeft ?? throw new ArgumentNullException(nameof(timeLeft));
            this.onGrab = onGrab ?? throw new ArgumentNullException(nameof(onGrab));
        }

        public IAtom<IWeekBonusItemViewModel[]> items { get; }

        public IAtom<bool> canGrab { get; }

        public IAtom<string> timeLeft { get; }

        public Action onGrab { get; }
    }

    /// <summary>One day of the week bonus: its label and where it stands.</summary>
    public interface IWeekBonusItemViewModel : IHasKey
    {
        IAtom<string> day { get; }

        IAtom<WeekBonusItemState> state { get; }
    }

    /// <summary>A day of gold or tickets.</summary>
    public interface IWeekBonusCurrencyItemViewModel : IWeekBonusItemViewModel
    {
        /// <summary>The day's configured type text ("gold", "ticket"), which picks the card's currency root.</summary>
        IAtom<string> type { get; }

        IAtom<string> amount { get; }
    }

    /// <summary>A day of a knife or a box.</summary>
    public interface IWeekBonusKnifeItemViewModel : IWeekBonusItemViewModel
    {
        IAtom<Sprite?> icon { get; }
    }

    /// <summary>A day of a character.</summary>
    public interface IWeekBonusCharacterItemViewModel : IWeekBonusItemViewModel
    {
        IAtom<Sprite?> icon { get; }
    }

    /// <summary>The parts every day item has: the label and the state, both following the current day.</summary>
    public abstract class WeekBonusItemViewModel : ViewModel, IWeekBonusItemViewModel
    {
        protected WeekBonusItemViewModel(Key key, AwardDef award, int day, IAtom<int> currentDay)
            : base(key)
        {
            ArgumentNullException.ThrowIfNull(currentDay);
            this.award = award ?? throw new ArgumentNullException(nameof(award));
            this.dayNumber = day;
            this.day = Atom.Func(() => DayFormatter.GetDay(day));
            state = Atom.Func(() => WeekBonusItemStateUtils.GetWeekBonusItemState(day, currentDay.value));
        }

        public AwardDef award { get; }

        /// <summary>The day, from 1.</summary>
        public int dayNumber { get; }

        public IAtom<string> day { get; }

        public IAtom<WeekBonusItemState> state { get; }
    }

    public sealed class WeekBonusCurrencyItemViewModel : WeekBonusItemViewModel, IWeekBonusCurrencyItemViewModel
    {
        public WeekBonusCurrencyItemViewModel(Key key, AwardDef award, int day, IAtom<int> currentDay)
            : base(key, award, day, currentDay)
        {
            var weekBonus = Locator.Resolve<WeekBonus>();
            type = Atom.Value(weekBonus.GetTypeByDay(day));
            amount = Atom.Func(() => AmountFormatter.GetAmount(award.amount));
        }

        public IAtom<string> type { get; }

        public IAtom<string> amount { get; }
    }

    public sealed class WeekBonusKnifeItemViewModel : WeekBonusItemViewModel, IWeekBonusKnifeItemViewModel
    {
        public WeekBonusKnifeItemViewModel(Key key, AwardDef award, int day, IAtom<int> currentDay)
            : base(key, award, day, currentDay)
        {
            icon = Atom.Value(ItemIcon(award));
        }

        public IAtom<Sprite?> icon { get; }

        /// <summary>The picture of the item an award names.</summary>
        internal static Sprite? ItemIcon(AwardDef award)
            => Locator.Resolve<ResourcesService>().LoadSprite(Locator.Resolve<ItemRepo>().GetItem(award).icon);
    }

    public sealed class WeekBonusCharacterItemViewModel : WeekBonusItemViewModel, IWeekBonusCharacterItemViewModel
    {
        public WeekBonusCharacterItemViewModel(Key key, AwardDef award, int day, IAtom<int> currentDay)
            : base(key, award, day, currentDay)
        {
            icon = Atom.Value(WeekBonusKnifeItemViewModel.ItemIcon(award));
        }

        public IAtom<Sprite?> icon { get; }
    }
}
