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
                DefinitionKeys.Check(Defines.Config.Starterpack, "starter pack", key, DefinitionKeys.Path);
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
            intervalMinutes = node.GetInt("interval_minutes", 0);
            intervalActiveMinutes = node.GetInt("interval_active_minutes", 0);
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
                DefinitionKeys.Check(Defines.Config.Store, "store item", key, DefinitionKeys.Path);
                items.Add(new StoreItemDef(key, node.GetNode(key).GetInt("amount", 0)));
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
            firstInterval = TimeSpan.FromSeconds(node.GetInt("interval_first", 0));
            interval = TimeSpan.FromSeconds(node.GetInt("interval", 0));
            types = node.GetStringArray("types");
            awards = node.GetArray("awards", static n => new AwardDef(n));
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
