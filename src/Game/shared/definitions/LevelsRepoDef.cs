using System;
using System.Collections.Generic;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>"levels.json": the chapters in file order.</summary>
    public sealed class LevelsRepoDef
    {
        public LevelsRepoDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            chapters = DefinitionKeys.NotEmpty(node, "chapters", Defines.Config.Levels, node.GetArray("chapters", static n => new ChapterDef(n)), "chapter");
            // Level results, unlocks and the map find a chapter and a level by key: one key, one entry, in the whole file.
            var chapterKeys = new Dictionary<string, string>(StringComparer.Ordinal);
            var levelKeys = new Dictionary<string, string>(StringComparer.Ordinal);
            var list = node.GetNode("chapters");
            for (int c = 0; c < chapters.Length; c++)
            {
                var chapter = list.GetNode(c);
                DefinitionKeys.Unique(chapterKeys, chapter, "key", Defines.Config.Levels, "chapter", chapters[c].key);
                var levels = chapter.GetNode("levels");
                for (int l = 0; l < chapters[c].levels.Length; l++)
                    DefinitionKeys.Unique(levelKeys, levels.GetNode(l), "key", Defines.Config.Levels, "level", chapters[c].levels[l].key);
            }
        }

        public ChapterDef[] chapters { get; }
    }

    /// <summary>A chapter of levels on the level map.</summary>
    public sealed class ChapterDef
    {
        public ChapterDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            key = DefinitionKeys.Check(node, node.PathOf("key"), Defines.Config.Levels, "chapter", node.GetString("key", ""), DefinitionKeys.Stored);
            name = node.GetString("name", "") ?? "";
            bundle = node.GetString("bundle", null);
            audio = node.GetString("audio", null);
            starsToNext = DefinitionKeys.NotNegative(node, "stars_to_next", Defines.Config.Levels);
            price = PriceDef.Read(node);
            levels = DefinitionKeys.NotEmpty(node, "levels", Defines.Config.Levels, node.GetArray("levels", static n => new LevelDef(n)), "level");
        }

        /// <summary>Stored in the account's unlocked chapters.</summary>
        public string key { get; }

        /// <summary>A localization key.</summary>
        public string name { get; }

        /// <summary>Kept with the chapter; nothing reads it.</summary>
        public string? bundle { get; }

        /// <summary>The music of the chapter's levels; none plays no chapter music.</summary>
        public string? audio { get; }

        /// <summary>Stars needed before the next chapter opens.</summary>
        public int starsToNext { get; }

        /// <summary>The price of unlocking the chapter.</summary>
        public PriceDef price { get; }

        /// <summary>In play order.</summary>
        public LevelDef[] levels { get; }

        public override string ToString() => "[ChapterDef: " + key + "]";
    }

    /// <summary>A level: its scene, its reward and its star times and awards.</summary>
    public sealed class LevelDef
    {
        public LevelDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            key = DefinitionKeys.Check(node, node.PathOf("key"), Defines.Config.Levels, "level", node.GetString("key", ""), DefinitionKeys.Stored);
            scene = DefinitionKeys.Required(node, "scene", Defines.Config.Levels);
            reward = DefinitionKeys.NotNegative(node, "reward", Defines.Config.Levels);
            starTimes = DefinitionKeys.NotNegative(node, "star_times", Defines.Config.Levels, node.GetFloatArray("star_times"));
            starAwards = DefinitionKeys.NotNegative(node, "star_awards", Defines.Config.Levels, node.GetIntArray("star_awards"));
            // The star queries index these: a short array would fail only when the level is played.
            if (starTimes.Length < 2) throw DefinitionKeys.Fault(node, "star_times", Defines.Config.Levels, "level \"" + key + "\" needs at least 2 star_times");
            if (starAwards.Length < 3) throw DefinitionKeys.Fault(node, "star_awards", Defines.Config.Levels, "level \"" + key + "\" needs at least 3 star_awards");
        }

        /// <summary>Stored in the account's unlocked levels and results.</summary>
        public string key { get; }

        /// <summary>The name of the scene loaded for the level.</summary>
        public string scene { get; }

        /// <summary>The gold shown as the level's reward.</summary>
        public int reward { get; }

        /// <summary>Seconds: entry 0 for three stars, entry 1 for two.</summary>
        public float[] starTimes { get; }

        /// <summary>Gold for three, two and one star.</summary>
        public int[] starAwards { get; }

        public float timeForThreeStars => starTimes[0];

        public float timeForTwoStars => starTimes[1];

        /// <summary>The gold for reaching <paramref name="stars"/> (1 to 3).</summary>
        public int GetAwardForStars(int stars) => starAwards[3 - stars];

        public override string ToString() => "[LevelDef: " + key + "]";
    }
}
