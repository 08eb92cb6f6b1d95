using System;
using System.Collections.Generic;
using Ostrel.DropSystem;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>The game's leaves: a drop is the blocker test alone (unless a leaf says more), and a build makes one award.</summary>
    public abstract class AwardDropBuilder : DropBuilder
    {
        public override bool HasDrop(IDropBuilderContext context) => DropBlockerUtil.HasDrop(blockers, context);

        public override object Build(IDropBuilderContext context)
        {
            if (!HasDrop(context)) throw new NoDropException(name);
            return BuildAward(context);
        }

        /// <summary>The award, with its VIP mark unset.</summary>
        protected abstract AwardDef BuildAward(IDropBuilderContext context);

        /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both possible.</summary>
        private protected static int Amount(IDropBuilderContext context, int min, int max)
            => context.NextRandom(min, (int)Math.Min((long)max + 1, int.MaxValue));
    }

    public class EnergyDropBuilder : AwardDropBuilder
    {
        [Serialize] private int m_minEnergy = 1;
        [Serialize] private int m_maxEnergy = 1;

        protected override AwardDef BuildAward(IDropBuilderContext context) => AwardDef.NewEnergyAward(Amount(context, m_minEnergy, m_maxEnergy));
    }

    public class GoldDropBuilder : AwardDropBuilder
    {
        [Serialize] private int m_minGold = 0;
        [Serialize] private int m_maxGold = 0;

        protected override AwardDef BuildAward(IDropBuilderContext context) => AwardDef.NewGoldAward(Amount(context, m_minGold, m_maxGold));
    }

    public class TicketDropBuilder : AwardDropBuilder
    {
        [Serialize] private int m_minTicket = 1;
        [Serialize] private int m_maxTicket = 1;

        protected override AwardDef BuildAward(IDropBuilderContext context) => AwardDef.NewTicketAward(Amount(context, m_minTicket, m_maxTicket));
    }

    /// <summary>Gold as a factor of the roulette's gold fee (0.5: half the fee), clamped.</summary>
    public class RoulettePercentGoldDropBuilder : AwardDropBuilder
    {
        [Serialize] private float m_minPercent = 0;
        [Serialize] private float m_maxPercent = 0;
        [Serialize] private int m_clampMinGold = 0;
        [Serialize] private int m_clampMaxGold = 0;

        protected override AwardDef BuildAward(IDropBuilderContext context)
        {
            var factor = context.NextRandom(m_minPercent, m_maxPercent);
            var amount = (int)(factor * DropBuilderContext.Of(context).GetRouletteGoldFee());
            if (amount < m_clampMinGold) amount = m_clampMinGold;
            else if (amount > m_clampMaxGold) amount = m_clampMaxGold;
            return AwardDef.NewGoldAward(amount);
        }
    }

    /// <summary>One of its items the player does not own yet: the first, or one at random.</summary>
    public class ItemDropBuilder : AwardDropBuilder
    {
        public enum Order
        {
            Sequence = 0,
            Random = 1,
        }

        [Serialize] private Order m_order = Order.Random;
        [Serialize] private Item[] m_items = Array.Empty<Item>();

        public Order order => m_order;

        public Item[] items => m_items ?? Array.Empty<Item>();

        public override bool HasDrop(IDropBuilderContext context)
        {
            if (!base.HasDrop(context)) return false;
            var game = DropBuilderContext.Of(context);
            foreach (var item in items)
                if (!game.HasItem(item.key, item.type)) return true;
            return false;
        }

        protected override AwardDef BuildAward(IDropBuilderContext context)
        {
            var game = DropBuilderContext.Of(context);
            var free = new List<Item>();
            foreach (var item in items)
                if (!game.HasItem(item.key, item.type)) free.Add(item);
            var chosen = m_order == Order.Random ? free[context.NextRandom(0, free.Count)] : free[0];
            return AwardDef.NewItemAward(chosen.key, chosen.type);
        }

        public class Item
        {
            public string key = "";
            public ItemType type;
        }
    }
}
