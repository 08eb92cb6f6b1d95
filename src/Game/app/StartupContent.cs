using System;
using System.Collections.Generic;
using System.IO;
using Ostrel.Config;
using Ostrel.Economy;
using Stage;
using Stage.Online;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>
    /// The content the start-up reads before any service stands on it, each file through its checks: a file that is
    /// missing, empty, not JSON or of the wrong kind, or an entry no feature can run with, is one
    /// <see cref="DataFormatException"/> naming the file (content-relative) and the entry. docs/config.md lists the checks.
    /// </summary>
    public static class StartupContent
    {
        /// <summary>The settings assets of system/ that the game loads.</summary>
        public static readonly IReadOnlyList<string> SettingsAssets = new[]
        {
            "system/AppSettings", "system/CharacterSkins", "system/DropSystem", "system/GameSettings", "system/IronSourceSettings",
            "system/ItemIcons", "system/Localization", "system/QuestSystem", "system/RelaySettings", "system/ResultStarCount",
            "system/Palette",
        };

        /// <summary>
        /// The system's files: the settings assets (and the progress cipher key of AppSettings), the online settings,
        /// the embedded service's files, and the optional physics.json, admediation.json and analytics.json (absent,
        /// their defaults; present and bad, an error).
        /// </summary>
        public static void CheckSystem()
        {
            foreach (var path in SettingsAssets)
            {
                if (Resources.Load(path) is null)
                    throw new DataFormatException(path + ".asset.json", "", "the settings asset cannot be read (there is no such file).");
            }
            var app = Resources.Load<AppSettings>(Defines.System.App)!;
            // The progress file is enciphered with it: an empty key fails every save.
            if (app.progressCryptKey.Length == 0)
                throw new DataFormatException(Defines.System.App + ".asset.json", "m_progressCryptKey", "must not be empty: the progress file is enciphered with it.");
            ReadSettings(OnlineSettings.DefaultPath, static path => OnlineSettings.Load(path));
            ReadSettings(Ostrel.Server.ServerSettings.DefaultPath, static path => Ostrel.Server.ServerSettings.Load(path));
            if (OnlineBackend.IsEmbedded) EmbeddedBackend.CheckContent();
            PhysicsSpace.ReadGravity();
            AdMediationOptions.Load();
            AnalyticsLog.CheckSettings();
        }

        private static void ReadSettings(string file, Action<string> read)
        {
            var path = Path.Combine(AppInfo.ContentRoot, file);
            try
            {
                read(path);
            }
            catch (InvalidDataException e)
            {
                throw DataFormatException.FromSettings(e, path, file);
            }
        }
    }

    /// <summary>
    /// The records of the configuration files the start-up registers its services over, each read through its checks
    /// (<see cref="ConfigExtensions.GetCheckedNode"/>), then the names one file gives to another's entries: a level's
    /// scene, an award's item, a set's items.
    /// </summary>
    public sealed class StartupRecords
    {
        private StartupRecords(IConfig config)
        {
            RawNode Read(string key, string what) => config.GetCheckedNode(key, what);
            items = new ItemRepoDef(Read(Defines.Config.items, "item table"));
            var levelsNode = Read(Defines.Config.Levels, "level table");
            levels = new LevelsRepoDef(levelsNode);
            roulette = new RouletteDef(Read(Defines.Config.Roulette, "roulette"));
            account = config.GetCheckedAsset<LocalAccountSettings>(Defines.Config.Account, "account settings");
            ads = new AdsDef(Read(Defines.Config.Ads, "advertisement rules"));
            store = new StoreDef(Read(Defines.Config.Store, "store"));
            adsTimeBonus = new AdsTimeBonusDef(Read(Defines.Config.AdsTimeBonus, "advertisement time bonus"));
            var weekBonusNode = Read(Defines.Config.WeekBonus, "week bonus");
            weekBonus = new WeekBonusDef(weekBonusNode);
            var starterpackNode = Read(Defines.Config.Starterpack, "starter pack");
            starterpack = new StarterpackDef(starterpackNode);
            var questsNode = Read(Defines.Config.Quests, "quest table");
            quests = new QuestsDef(questsNode);
            var itemSetsNode = Read(Defines.Config.itemSets, "item sets");
            itemSets = new ItemSetsDef(itemSetsNode);
            energy = new EnergyDef(Read(Defines.Config.Energy, "energy settings"));
            var promoNode = Read(Defines.Config.FacebookPromo, "social promotion");
            facebookPromo = new FacebookPromoDef(promoNode);

            CheckScenes(levelsNode.GetNode("chapters"));
            var levelKeys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var chapter in levels.chapters)
                foreach (var level in chapter.levels)
                    levelKeys.Add(level.key);
            var extra = questsNode.GetNode("extra_awards");
            foreach (var (quest, awards) in quests.extraAwards) CheckAwards(extra.GetNode(quest), awards, levelKeys);
            CheckAwards(weekBonusNode.GetNode("awards"), weekBonus.awards, levelKeys);
            CheckAwards(promoNode.GetNode("connect_awards"), facebookPromo.connectAwards, levelKeys);
            var packs = starterpackNode.GetNode("items");
            foreach (var (key, pack) in starterpack.items) CheckAwards(packs.GetNode(key).GetNode("awards"), pack.awards, levelKeys);
            CheckSets(itemSetsNode, levelKeys);
        }

        public ItemRepoDef items { get; }
        public LevelsRepoDef levels { get; }
        public RouletteDef roulette { get; }
        public LocalAccountSettings account { get; }
        public AdsDef ads { get; }
        public StoreDef store { get; }
        public AdsTimeBonusDef adsTimeBonus { get; }
        public WeekBonusDef weekBonus { get; }
        public StarterpackDef starterpack { get; }
        public QuestsDef quests { get; }
        public ItemSetsDef itemSets { get; }
        public EnergyDef energy { get; }
        public FacebookPromoDef facebookPromo { get; }

        /// <summary>Reads every record of the start-up from <paramref name="config"/>.</summary>
        public static StartupRecords Read(IConfig config)
        {
            ArgumentNullException.ThrowIfNull(config);
            return new StartupRecords(config);
        }

        /// <summary>Each level's scene is there; the error names levels.json and the level, not only the scene.</summary>
        private void CheckScenes(RawNode chapters)
        {
            for (int c = 0; c < levels.chapters.Length; c++)
            {
                var list = chapters.GetNode(c).GetNode("levels");
                for (int l = 0; l < levels.chapters[c].levels.Length; l++)
                {
                    var level = levels.chapters[c].levels[l];
                    if (!Scenes.Exists(level.scene))
                        throw DefinitionKeys.Fault(list.GetNode(l), "scene", Defines.Config.Levels,
                            $"level \"{level.key}\" names the scene '{level.scene}', which is not there");
                }
            }
        }

        /// <summary>Each set's members are items of their kind; its award, as every award.</summary>
        private void CheckSets(RawNode sets, HashSet<string> levelKeys)
        {
            foreach (var set in itemSets.sets)
            {
                var setNode = sets.GetNode(set.key);
                var members = setNode.GetNode("set");
                for (int i = 0; i < set.items.Length; i++)
                {
                    var member = set.items[i];
                    var list = member.type switch
                    {
                        ItemSetType.KNIFE => items.knives,
                        ItemSetType.BOX => items.boxes,
                        _ => items.characters,
                    };
                    if (Array.FindIndex(list, item => item.key == member.key) < 0)
                        throw DefinitionKeys.Fault(members.GetNode(i), "key", Defines.Config.itemSets, $"'{member.key}' is not an item of items.json");
                }
                CheckAward(setNode.GetNode("award"), set.reward, levelKeys);
            }
        }

        private void CheckAwards(RawNode list, AwardDef[] awards, HashSet<string> levelKeys)
        {
            for (int i = 0; i < awards.Length; i++) CheckAward(list.GetNode(i), awards[i], levelKeys);
        }

        /// <summary>An award of an item names an item of its kind in items.json; one of a level, a level of levels.json.</summary>
        private void CheckAward(RawNode node, AwardDef award, HashSet<string> levelKeys)
        {
            var list = award.type switch
            {
                AwardType.Knife => items.knives,
                AwardType.Character => items.characters,
                AwardType.Box => items.boxes,
                _ => null,
            };
            var name = AwardUtils.GetAwardTypeKey(award.type);
            if (list is not null && Array.FindIndex(list, item => item.key == award.awardKey) < 0)
                throw node.Fault(node.PathOf(name), $"'{award.awardKey}' is not a {name} of items.json");
            if (award.type == AwardType.Level && !levelKeys.Contains(award.awardKey))
                throw node.Fault(node.PathOf(name), $"'{award.awardKey}' is not a level of levels.json");
        }
    }
}
