using System;
using System.Collections.Generic;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>"starterpack.json": the offers by key, in file order; the starter pack uses "starterpack".</summary>
    public sealed class StarterpackDef
    {
        public StarterpackDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            var list = node.GetNode("items");
            var items = new OrderedDictionary<string, StarterpackItemDef>(StringComparer.Ordinal);
            foreach (var key in list.dictionary.Keys)
            {
                DefinitionKeys.Check(list, list.PathOf(key), Defines.Config.Starterpack, "starter pack", key, DefinitionKeys.Path);
                items.Add(key, new StarterpackItemDef(key, list.GetNode(key)));
            }
            this.items = items;
        }

        public IReadOnlyDictionary<string, StarterpackItemDef> items { get; }
    }

    public sealed class StarterpackItemDef
    {
        public StarterpackItemDef(string key, RawNode node)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(node);
            this.key = key;
            enabled = node.GetBool("enabled", true);
            name = node.GetString("name", "") ?? "";
            awards = node.GetArray("awards", static n => new AwardDef(n));
            intervalMinutes = DefinitionKeys.NotNegative(node, "interval_minutes", Defines.Config.Starterpack);
            intervalActiveMinutes = DefinitionKeys.NotNegative(node, "interval_active_minutes", Defines.Config.Starterpack);
        }

        public string key { get; }

        /// <summary>False: the offer never shows.</summary>
        public bool enabled { get; }

        public string name { get; }

        /// <summary>The contents of the pack.</summary>
        public AwardDef[] awards { get; }

        /// <summary>The length of the offer's cycle, counted from the first start.</summary>
        public int intervalMinutes { get; }

        /// <summary>The offer shows during this many minutes at the start of each cycle.</summary>
        public int intervalActiveMinutes { get; }
    }

    /// <summary>"Store.json": the store's ticket packs in file order.</summary>
    public sealed class StoreDef
    {
        public StoreDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            var items = new List<StoreItemDef>();
            foreach (var key in node.dictionary.Keys)
            {
                DefinitionKeys.Check(node, node.PathOf(key), Defines.Config.Store, "store item", key, DefinitionKeys.Path);
                items.Add(new StoreItemDef(key, DefinitionKeys.NotNegative(node.GetNode(key), "amount", Defines.Config.Store)));
            }
            this.items = items.ToArray();
        }

        public StoreItemDef[] items { get; }
    }

    public sealed class StoreItemDef
    {
        public StoreItemDef(string key, int amount)
        {
            this.key = key ?? throw new ArgumentNullException(nameof(key));
            this.amount = amount;
        }

        public string key { get; }

        /// <summary>The tickets the item grants.</summary>
        public int amount { get; }
    }

    /// <summary>"weekbonus.json": the seven-day bonus, day 1 first.</summary>
    public sealed class WeekBonusDef
    {
        public WeekBonusDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            firstInterval = TimeSpan.FromSeconds(DefinitionKeys.NotNegative(node, "interval_first", Defines.Config.WeekBonus));
            interval = TimeSpan.FromSeconds(DefinitionKeys.NotNegative(node, "interval", Defines.Config.WeekBonus));
            types = node.GetStringArray("types");
            // The days give these in turn: a week bonus with none has nothing to give on its first day.
            awards = DefinitionKeys.NotEmpty(node, "awards", Defines.Config.WeekBonus, node.GetArray("awards", static n => new AwardDef(n)), "award");
        }

        /// <summary>The wait before the first day's bonus.</summary>
        public TimeSpan firstInterval { get; }

        /// <summary>The wait between two days' bonuses.</summary>
        public TimeSpan interval { get; }

        /// <summary>The kind of each day's item, for the screen.</summary>
        public string[] types { get; }

        public AwardDef[] awards { get; }
    }
}
