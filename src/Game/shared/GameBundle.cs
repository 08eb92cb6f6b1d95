using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrel.Gameplay;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>What the router hands to a level run: the level to play.</summary>
    public class GameBundle
    {
        public GameBundle(LevelDef levelDef)
        {
            this.levelDef = levelDef ?? throw new ArgumentNullException(nameof(levelDef));
        }

        public LevelDef levelDef { get; }
    }

    /// <summary>One single-player run of a level; <see cref="levelNum"/> counts from 1.</summary>
    public class SingleGameBundle : GameBundle
    {
        public SingleGameBundle(LevelDef levelDef, int levelNum) : base(levelDef)
        {
            this.levelNum = levelNum;
        }

        public int levelNum { get; }
    }

    /// <summary>A race: the account, the race mode with its level pool, the bots' settings, and the race level drawn at once.</summary>
    public class PvpGameBundle : GameBundle
    {
        public PvpGameBundle(IAccount account, LevelDef levelDef, GameModeDefinition mode, BotConfiguration botConfiguration,
            GameType type)
            : base(levelDef)
        {
            Account = account ?? throw new ArgumentNullException(nameof(account));
            SelectedMode = mode ?? throw new ArgumentNullException(nameof(mode));
            BotConfiguration = botConfiguration;
            Type = type;
            Levels = mode.Levels ?? Array.Empty<PvPLevelDef>();
            SelectedLevel = SelectLevel(mode, account.pvpLevelsStarted.value, World.Current.Random.Value);
        }

        public IAccount Account { get; }

        public BotConfiguration BotConfiguration { get; }

        public GameType Type { get; }

        public GameModeDefinition SelectedMode { get; }

        /// <summary>The mode's race levels, in the mode's order.</summary>
        public IReadOnlyList<PvPLevelDef> Levels { get; }

        public PvPLevelDef SelectedLevel { get; }

        /// <summary>
        /// Draws a race level of <paramref name="mode"/> for a player with <paramref name="levelsStarted"/> races started,
        /// by weight, with <paramref name="r"/> in 0..1 (both ends possible). The candidates are the enabled levels whose
        /// played-count window admits the player; r picks candidate k + 1 for the last share c[k] at most r (the last
        /// candidate itself when k is the last), and the first candidate below the first share. With every weight 0
        /// the shares are no numbers and the first candidate is chosen. No candidate at all is an
        /// <see cref="InvalidOperationException"/>: the race would have no level to load.
        /// </summary>
        public static PvPLevelDef SelectLevel(GameModeDefinition mode, int levelsStarted, float r)
        {
            ArgumentNullException.ThrowIfNull(mode);
            var candidates = new List<PvPLevelDef>();
            foreach (var level in mode.Levels ?? Array.Empty<PvPLevelDef>())
            {
                if (level is null || !level.Enabled || levelsStarted < level.MinPlayedTimes) continue;
                if (level.MaxPlayerTimes > 0 && levelsStarted >= level.MaxPlayerTimes) continue;
                candidates.Add(level);
            }
            if (candidates.Count == 0)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "No race level of {0} admits a player with {1} races started", mode.GameType, levelsStarted));

            float sum = 0f;
            foreach (var level in candidates) sum += level.Probability;
            var shares = new float[candidates.Count];
            float running = 0f;
            for (int i = 0; i < candidates.Count; i++)
            {
                running += candidates[i].Probability;
                shares[i] = running / sum;
            }

            int last = candidates.Count - 1;
            for (int k = last; k >= 0; k--)
            {
                if (shares[k] <= r) return candidates[k == last ? last : k + 1];
            }
            return candidates[0];
        }
    }
}
