using System;
using Ostrel.Gameplay;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The race configuration ("config/MultiplayerLevelsDb"): the race timing and room sizes, the base level of every race
    /// bundle, the game modes with their level pools, fees and rewards, and the bots' settings.
    /// </summary>
    public sealed class LevelsDb : DataAsset
    {
        public const string Path = "config/MultiplayerLevelsDb";

        // The level records are read by their own constructor; the data format learns them once, before any asset reads.
        static LevelsDb() => DataFormat.RegisterConverter(new LevelDefConverter());

        [Serialize] private PvPSettings _settings = new();
        [Serialize] private LevelDef? _pvp = null;
        [Serialize] private LevelDef? _race = null;
        [Serialize] private GameModeDefinition[] _pvpGameModes = Array.Empty<GameModeDefinition>();
        [Serialize] private BotConfiguration? _botConfiguration = null;

        public PvPSettings Settings => _settings;

        /// <summary>The level definition handed to every race bundle as its base level.</summary>
        public LevelDef Pvp => _pvp ?? throw Missing(nameof(_pvp));

        /// <summary>A second level definition; no caller reads it.</summary>
        public LevelDef Race => _race ?? throw Missing(nameof(_race));

        /// <summary>One entry per game type.</summary>
        public GameModeDefinition[] GameModes => _pvpGameModes;

        public BotConfiguration BotConfiguration => _botConfiguration ?? throw Missing(nameof(_botConfiguration));

        /// <summary>Loads the database on every call (the resource cache may answer); a missing asset is an error naming it.</summary>
        public static LevelsDb Load()
            => Resources.Load<LevelsDb>(Path)
                ?? throw new DataFormatException(Path + ".asset.json", "", "the race levels database cannot be read (there is no such file).");

        /// <summary>
        /// A race of <paramref name="type"/> as every caller starts one: the base level, the first mode of that type, the
        /// bot configuration; the bundle draws its race level as it is made.
        /// </summary>
        public PvpGameBundle NewBundle(IAccount account, GameType type) => new(account, Pvp, Mode(type), BotConfiguration, type);

        /// <summary>The first mode of <paramref name="type"/>; an error naming the type when the database has none.</summary>
        public GameModeDefinition Mode(GameType type)
        {
            foreach (var mode in _pvpGameModes)
                if (mode.GameType == type) return mode;
            throw new InvalidOperationException($"The race levels database '{Path}' has no mode for {type}.");
        }

        private static InvalidOperationException Missing(string field)
            => new($"The race levels database '{Path}' leaves {field} empty.");
    }
}
