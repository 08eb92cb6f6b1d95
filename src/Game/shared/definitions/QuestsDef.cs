using System;
using System.Collections.Generic;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>"quests.json": the gold of the quest line and the extra awards by quest id.</summary>
    public sealed class QuestsDef
    {
        public QuestsDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            awardGold = DefinitionKeys.NotNegative(node, "award_gold", Defines.Config.Quests);
            skipGold = DefinitionKeys.NotNegative(node, "skip_gold", Defines.Config.Quests);
            skipGoldProgression = DefinitionKeys.NotNegative(node, "skip_gold_progression", Defines.Config.Quests);
            var extra = node.GetNode("extra_awards");
            var awards = new OrderedDictionary<string, AwardDef[]>(StringComparer.Ordinal);
            foreach (var member in extra.dictionary)
                awards.Add(member.Key, DefinitionKeys.Elements(extra.GetNode(member.Key), static n => new AwardDef(n)));
            extraAwards = awards;
        }

        /// <summary>Gold for completing a quest.</summary>
        public int awardGold { get; }

        /// <summary>The first gold price of skipping a quest.</summary>
        public int skipGold { get; }

        /// <summary>Added to the skip price each time a quest is completed.</summary>
        public int skipGoldProgression { get; }

        /// <summary>Awards given with a quest, by quest id, in file order.</summary>
        public IReadOnlyDictionary<string, AwardDef[]> extraAwards { get; }
    }
}
