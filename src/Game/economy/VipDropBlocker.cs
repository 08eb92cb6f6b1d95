using System;
using Ostrel.DropSystem;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>Lets one table give VIP and other players different rewards.</summary>
    public class VipDropBlocker : DropBlockerBase
    {
        public enum BlockStrategy
        {
            BlockIfVip = 0,
            BlockIfNotVip = 1,
        }

        public BlockStrategy strategy = BlockStrategy.BlockIfVip;

        public override bool IsBlocked(IDropBuilderContext context)
        {
            if (context is not DropBuilderContext game) throw new InvalidOperationException("Invalid context");
            return strategy switch
            {
                BlockStrategy.BlockIfVip => game.IsVip,
                BlockStrategy.BlockIfNotVip => !game.IsVip,
                _ => throw new ArgumentOutOfRangeException(nameof(strategy), strategy, "Unknown strategy"),
            };
        }
    }
}
