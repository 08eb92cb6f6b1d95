using System;
using Stage;

namespace Ostrel.DropSystem
{
    /// <summary>
    /// The root of the drop tables. On load it checks its tree, since a fault there would otherwise show only as odd
    /// rewards: every counter identifier must be set and unique in the whole tree (all builders share one context), every
    /// entry must have a child, and no builder may be among its own descendants.
    /// </summary>
    public class DropSystem : DataAsset
    {
        [Serialize] private DropBuilder?[] m_drops = Array.Empty<DropBuilder?>();

        public DropSystem()
        {
        }

        internal DropSystem(params DropBuilder?[] drops)
        {
            m_drops = drops ?? throw new ArgumentNullException(nameof(drops));
        }

        /// <summary>The tables, in order.</summary>
        public DropBuilder?[] drops => m_drops ?? Array.Empty<DropBuilder?>();

        /// <summary>The first table named <paramref name="name"/> (ordinal).</summary>
        public DropBuilder GetDrop(string name)
        {
            foreach (var drop in drops)
                if (drop is not null && string.Equals(drop.name, name, StringComparison.Ordinal)) return drop;
            throw new ArgumentException("Drop with name " + name + " not exists");
        }

        protected override void OnAfterLoad() => DropTreeCheck.Check(this);
    }

    /// <summary>A table asked to build while it has no drop.</summary>
    public class NoDropException : InvalidOperationException
    {
        public NoDropException(string name)
            : base(string.Format("No drop at {0}", name))
        {
        }
    }
}
