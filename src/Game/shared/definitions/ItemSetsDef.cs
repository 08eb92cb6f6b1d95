/*
 * Reads the collection's sets, each with its member items and its award. ItemSetsDef walks the
 * root's keys and builds an ItemSetDef per entry, which in turn builds an ItemSetTypeDef per
 * element of "set". An exception at any depth leaves the constructor, so no partly filled list of
 * sets results.
 */
using System;
using System.Collections.Generic;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>"itemSets.json": the collection's item sets in file order.</summary>
    public sealed class ItemSetsDef
    {
        public ItemSetsDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            var list = new List<ItemSetDef>();
            foreach (var key in node.dictionary.Keys)
            {
                // Runs before the set is built, so a key holding '/' or '|' is refused first; ':'
                // is allowed here, unlike in item keys.
                DefinitionKeys.Check(node, node.PathOf(key), Defines.Config.itemSets, "set", key, DefinitionKeys.Listed);
                list.Add(new ItemSetDef(key, node.GetNode(key)));
            }
            sets = list.ToArray();
        }

        public ItemSetDef[] sets { get; }
    }

    /// <summary>A set of items whose reward can be grabbed once the player owns every member.</summary>
    public sealed class ItemSetDef
    {
        public ItemSetDef(string key, RawNode node)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(node);
            this.key = key;
            name = node.GetString("name", "") ?? "";
            preview = node.GetString("preview", "") ?? "";
            items = node.GetArray("set", static n => new ItemSetTypeDef(n));
            reward = new AwardDef(node.GetNode("award"));
        }

        public string key { get; }

        /// <summary>A localization key.</summary>
        public string name { get; }

        /// <summary>The set's sprite.</summary>
        public string preview { get; }

        public ItemSetTypeDef[] items { get; }

        public AwardDef reward { get; }
    }

    /// <summary>
    /// The numbers differ from those of ItemType: KNIFE is 0 here, while 0 there is Character.
    /// Convert between the two by name, not by a cast.
    /// </summary>
    public enum ItemSetType
    {
        KNIFE = 0,
        BOX = 1,
        CHAR = 2,
    }

    /// <summary>A member of a set: an item key and its kind ("knife", "box" or "char").</summary>
    public sealed class ItemSetTypeDef
    {
        public ItemSetTypeDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            key = node.GetString("key", "") ?? "";
            var text = node.GetString("type", "");
            // The match is exact and case-sensitive, and an absent type reads as "", so both
            // "Knife" and no type end in the throwing arms. The guarded arm must stay ahead of the
            // plain one: a node read from a file gets an error naming its place, and one built in
            // code gets an ArgumentException.
            type = text switch
            {
                "knife" => ItemSetType.KNIFE,
                "box" => ItemSetType.BOX,
                "char" => ItemSetType.CHAR,
                _ when node.file is not null => throw DefinitionKeys.Fault(node, "type", Defines.Config.itemSets, "'" + text + "' is not a set member's type (knife, box, char)"),
                _ => throw new ArgumentException("Тип " + text + " не потдерживается в сетах коллекций. Используйте только knife или box"),
            };
        }

        public string key { get; }

        public ItemSetType type { get; }
    }
}
