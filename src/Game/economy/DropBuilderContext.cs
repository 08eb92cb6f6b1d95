using System;
using Ostrel.DropSystem;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using DropSystemAsset = Ostrel.DropSystem.DropSystem;

namespace Ostrel.Economy
{
    /// <summary>
    /// The game's drop context and award builder: builds one award from a named table, keeping the tables' counters in
    /// the progress storage under "DROP." + identifier (never saving it: granting the award does), and showing the
    /// builders the player's account.
    /// </summary>
    public class DropBuilderContext : IDropBuilderContext, IAwardBuilder
    {
        private const string CounterPrefix = "DROP.";

        private readonly DropSystemAsset m_dropSystem;
        private readonly IStorage m_storage;
        private readonly IAccount m_account;
        private readonly Func<float, float, float> m_floatDraw;
        private readonly Func<int, int, int> m_intDraw;

        public DropBuilderContext(DropSystemAsset dropSystem)
            : this(dropSystem, static (min, max) => World.Current.Random.Range(min, max), static (min, max) => World.Current.Random.Range(min, max))
        {
        }

        /// <summary>A context whose draws a test scripts.</summary>
        internal DropBuilderContext(DropSystemAsset dropSystem, Func<float, float, float> floatDraw, Func<int, int, int> intDraw)
        {
            m_dropSystem = dropSystem ?? throw new ArgumentNullException(nameof(dropSystem));
            m_floatDraw = floatDraw ?? throw new ArgumentNullException(nameof(floatDraw));
            m_intDraw = intDraw ?? throw new ArgumentNullException(nameof(intDraw));
            m_storage = Locator.Resolve<IStorage>();
            m_account = Locator.Resolve<IAccount>();
        }

        /// <summary>One award from the table <paramref name="name"/>; a result that is not an award is an invalid cast.</summary>
        public AwardDef BuildAward(string name)
        {
            var result = m_dropSystem.GetDrop(name).Build(this);
            return result as AwardDef ?? throw new InvalidCastException("Drop " + name + " built " + (result?.GetType().Name ?? "nothing") + ", not an award");
        }

        public int GetInt(string guid, int defaultValue) => m_storage.GetInt(CounterPrefix + guid, defaultValue);

        public void SetInt(string guid, int value) => m_storage.SetInt(CounterPrefix + guid, value);

        /// <summary>Uniform, both ends possible.</summary>
        public float NextRandom(float min, float max) => m_floatDraw(min, max);

        /// <summary>Uniform from <paramref name="min"/> up to <paramref name="max"/> − 1.</summary>
        public int NextRandom(int min, int max) => m_intDraw(min, max);

        public bool IsVip => m_account.isVip.value;

        public int GetRouletteGoldFee() => m_account.spinGoldFee.value;

        /// <summary>Whether the account owns the item (the VIP lists count while the player is VIP).</summary>
        public bool HasItem(string item, ItemType type)
        {
            var owned = type switch
            {
                ItemType.Character => m_account.characters.value,
                ItemType.Box => m_account.boxes.value,
                ItemType.Knife => m_account.knives.value,
                _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not an item type"),
            };
            return Array.IndexOf(owned, item) >= 0;
        }

        /// <summary>The game's context behind <paramref name="context"/>; a leaf given another one cannot work.</summary>
        internal static DropBuilderContext Of(IDropBuilderContext context)
            => context as DropBuilderContext ?? throw new InvalidCastException("The game's drop builders need the game's DropBuilderContext, not " + (context?.GetType().Name ?? "none"));
    }
}
