/*
 * Turns the root node into three item arrays, one per ItemType. ReadList does the work for each
 * list and checks an entry's key before building its ItemDef, so one bad key or item stops the
 * whole load.
 */
using System;
using System.Collections.Generic;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>"items.json": the knives, characters and boxes, each list in file order.</summary>
    public sealed class ItemRepoDef
    {
        public ItemRepoDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            knives = ReadList(node, "knives", ItemType.Knife);
            characters = ReadList(node, "characters", ItemType.Character);
            boxes = ReadList(node, "boxes", ItemType.Box);
        }

        public ItemDef[] knives { get; }

        public ItemDef[] characters { get; }

        public ItemDef[] boxes { get; }

        private static ItemDef[] ReadList(RawNode root, string listName, ItemType type)
        {
            var list = root.GetNode(listName);
            var items = new List<ItemDef>();
            foreach (var key in list.dictionary.Keys)
            {
                // Refuses an empty key or one holding '/', '|' or ':'. "a:b", for example, would
                // break apart inside a stored "key:stars:seconds" text.
                DefinitionKeys.Check(list, list.PathOf(key), Defines.Config.items, listName, key, DefinitionKeys.Stored);
                items.Add(new ItemDef(key, type, list.GetNode(key)));
            }
            return items.ToArray();
        }
    }
}
