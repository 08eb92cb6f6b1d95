using System.Collections.Generic;
using Stage;

namespace Ostrel.DropSystem
{
    /// <summary>Turns a reward table into one reward; every counter it keeps lives in the caller's context.</summary>
    public interface IDropBuilder
    {
        string name { get; }

        bool HasDrop(IDropBuilderContext context);

        object Build(IDropBuilderContext context);
    }

    /// <summary>The base of every builder: a data asset whose name is its table's or entry's name.</summary>
    public abstract class DropBuilder : DataAsset, IDropBuilder
    {
        /// <summary>Asked in order before anything else; absent entries are skipped, and so is an absent array.</summary>
        public DropBlockerBase?[]? blockers;

        public string name => Name;

        public abstract bool HasDrop(IDropBuilderContext context);

        public abstract object Build(IDropBuilderContext context);
    }

    /// <summary>A builder that keeps counters: the identifiers it owns.</summary>
    public interface IDropGuidOwner
    {
        void CollectGuids(List<string> guids);
    }

    /// <summary>Vetoes a branch by the player's state.</summary>
    public abstract class DropBlockerBase : DataAsset
    {
        public abstract bool IsBlocked(IDropBuilderContext context);
    }

    public static class DropBlockerUtil
    {
        /// <summary>True unless one of the blockers, asked in order, is blocked.</summary>
        public static bool HasDrop(DropBlockerBase?[]? blockers, IDropBuilderContext context)
        {
            if (blockers is null) return true;
            foreach (var blocker in blockers)
                if (blocker is not null && blocker.IsBlocked(context)) return false;
            return true;
        }
    }

    /// <summary>What the builders keep and draw through: counters by identifier (never written: 0) and random numbers.</summary>
    public interface IDropBuilderContext
    {
        int GetInt(string guid, int defaultValue);

        void SetInt(string guid, int value);

        float NextRandom(float min, float max);

        int NextRandom(int min, int max);
    }

    /// <summary>A builder with children, each chosen under a counter, for the load check's walk.</summary>
    internal interface IDropTreeNode
    {
        int entryCount { get; }

        /// <summary>The counter identifier and the child of entry <paramref name="index"/> (either may be absent).</summary>
        (string? guid, DropBuilder? drop) GetEntry(int index);
    }
}
