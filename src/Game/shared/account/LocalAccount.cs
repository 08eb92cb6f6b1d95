using System;
using System.Globalization;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Storage;
using Ostrel.Storage.Json;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>
    /// The player's state in the progress storage under short fixed keys. The account deletes no key and leaves keys it
    /// does not know alone; it saves only in the operations that say so.
    /// </summary>
    public partial class LocalAccount : IAccount
    {
        private const int MaxSpinsPerCurrency = 99;

        private readonly ILog m_log;
        private readonly LocalAccountSettings m_settings;
        private readonly IStorage m_storage;

        private readonly IMutableAtom<string?> m_userName;
        private readonly IMutableAtom<bool> m_adsDisabled;
        private readonly StoredInt m_rating;
        private readonly StoredInt m_bestScore;
        private readonly StoredInt m_gold;
        private readonly StoredInt m_tickets;
        private readonly StoredInt m_vip;
        private readonly IAtom<bool> m_isVip;
        private readonly IMutableAtom<int> m_spinGoldFeeStep;
        private readonly IMutableAtom<int> m_spinTicketFeeStep;
        private readonly IAtom<int> m_goldFeeStep;
        private readonly IAtom<int> m_ticketFeeStep;
        private readonly IMutableAtom<string?> m_lastLeaguePlace;
        private readonly IMutableAtom<string?> m_chosenKnife;
        private readonly IMutableAtom<string?> m_chosenCharacter;
        private readonly IMutableAtom<string?> m_chosenBox;
        private readonly IMutableAtom<string[]?> m_knives;
        private readonly IMutableAtom<string[]?> m_characters;
        private readonly IMutableAtom<string[]?> m_boxes;
        private readonly IMutableAtom<string[]?> m_vipKnives;
        private readonly IMutableAtom<string[]?> m_vipCharacters;
        private readonly IMutableAtom<string[]?> m_vipBoxes;
        private readonly IAtom<string[]> m_visibleKnives;
        private readonly IAtom<string[]> m_visibleCharacters;
        private readonly IAtom<string[]> m_visibleBoxes;
        private readonly IAtom<string> m_activeKnife;
        private readonly IAtom<string> m_activeCharacter;
        private readonly IAtom<string> m_activeBox;
        private readonly IMutableAtom<string[]?> m_levels;
        private readonly IMutableAtom<string[]?> m_chapters;
        private readonly IMutableAtom<string[]?> m_grabbedSets;
        private readonly IAtom<string[]> m_levelsList;
        private readonly IAtom<string[]> m_chaptersList;
        private readonly IAtom<string[]> m_grabbedSetsList;
        private readonly IMutableAtom<int> m_pvpLevelsStarted;
        private readonly IMutableAtom<int> m_pvpLevelsWon;
        private readonly IMutableAtom<int> m_rouletteSpined;
        private readonly IAtom<int> m_spinGoldFee;
        private readonly IAtom<int> m_spinTicketsFee;
        private readonly IAtom<int> m_canSpinCount;
        private readonly AtomCollection<string, LevelData?> m_levelResults;

        /// <summary>Built from the settings over the progress storage (the <see cref="IStorage"/> registered without a name).</summary>
        /// <exception cref="System.IO.InvalidDataException">A fee table of the settings is empty.</exception>
        public LocalAccount(LocalAccountSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            settings.Check();
            m_settings = settings;
            m_log = LogManager.GetLogger(typeof(LocalAccount));
            m_storage = Locator.Resolve<IStorage>();
            var storage = m_storage;

            var number = World.Current.Random.Range(10000, 100000000);
            m_userName = AtomStorage.StringValue(storage, UserNameKey, "Player #" + number.ToString(CultureInfo.InvariantCulture));
            m_usableName = Atom.Func(UsableName);
            m_adsDisabled = AtomStorage.BoolValue(storage, "adsdis", false);
            m_rating = new StoredInt(storage, "urating", 0);
            m_bestScore = new StoredInt(storage, "best", 0);
            m_gold = new StoredInt(storage, "gold", settings.initialGold);
            m_tickets = new StoredInt(storage, "tickets", settings.initialTickets);
            m_vip = new StoredInt(storage, "is_vip", 0);
            m_isVip = Atom.Func(() => m_vip.value == 1);

            // Older files kept these values under plain keys; each migration runs once per file.
            AccountMigration.Migrate(storage, "mgr.rating.1", () => MigrateFrom("urating", m_rating, 1));
            AccountMigration.Migrate(storage, "mgr.best.1", () => MigrateFrom("best", m_bestScore, 1));
            AccountMigration.Migrate(storage, "mgr.gold.1", () => MigrateFrom("gold", m_gold, 1));
            AccountMigration.Migrate(storage, "mgr.ticket.1", () => MigrateFrom("tickets", m_tickets, 10));

            m_spinGoldFeeStep = AtomStorage.IntValue(storage, "sg", settings.initialSpinGoldFeeIndex);
            m_spinTicketFeeStep = AtomStorage.IntValue(storage, "st", settings.initialSpinTicketFeeIndex);
            m_goldFeeStep = Atom.Func(() => ClampStep(m_spinGoldFeeStep.value, m_settings.rouletteGoldFee));
            m_ticketFeeStep = Atom.Func(() => ClampStep(m_spinTicketFeeStep.value, m_settings.rouletteTicketFee));
            m_lastLeaguePlace = AtomStorage.StringValue(storage, "lastLeaguePlace", "");

            m_chosenKnife = AtomStorage.StringValue(storage, "ak", settings.initialActiveKnife);
            m_chosenCharacter = AtomStorage.StringValue(storage, "ac", settings.initialActiveCharacter);
            m_chosenBox = AtomStorage.StringValue(storage, "ab", settings.initialActiveBox);
            m_knives = AtomStorage.StringArrayValue(storage, "k", settings.initialKnives);
            m_characters = AtomStorage.StringArrayValue(storage, "c", settings.initialCharacters);
            m_boxes = AtomStorage.StringArrayValue(storage, "b", settings.initialBoxes);
            m_vipKnives = AtomStorage.StringArrayValue(storage, "kvip", settings.initialKnives);
            m_vipCharacters = AtomStorage.StringArrayValue(storage, "cvip", settings.initialCharacters);
            m_vipBoxes = AtomStorage.StringArrayValue(storage, "bvip", settings.initialBoxes);
            m_visibleKnives = Atom.Func(() => Visible(m_knives, m_vipKnives));
            m_visibleCharacters = Atom.Func(() => Visible(m_characters, m_vipCharacters));
            m_visibleBoxes = Atom.Func(() => Visible(m_boxes, m_vipBoxes));
            m_activeKnife = Atom.Func(() => VisibleActive(m_chosenKnife, m_visibleKnives, m_settings.initialActiveKnife));
            m_activeCharacter = Atom.Func(() => VisibleActive(m_chosenCharacter, m_visibleCharacters, m_settings.initialActiveCharacter));
            m_activeBox = Atom.Func(() => VisibleActive(m_chosenBox, m_visibleBoxes, m_settings.initialActiveBox));

            m_levels = AtomStorage.StringArrayValue(storage, "lls", settings.initialLevels);
            m_chapters = AtomStorage.StringArrayValue(storage, "cptrs", settings.initialChapters);
            m_grabbedSets = AtomStorage.StringArrayValue(storage, "gis", settings.initialRevealedSets);
            m_levelsList = Atom.Func(UnlockedLevels);
            m_chaptersList = Atom.Func(UnlockedChapters);
            m_grabbedSetsList = Atom.Func(() => m_grabbedSets.value ?? Array.Empty<string>());

            m_pvpLevelsStarted = AtomStorage.IntValue(storage, "pvpLevelsStarted", 0);
            m_pvpLevelsWon = AtomStorage.IntValue(storage, "pvpLevelsWon", 0);
            m_rouletteSpined = AtomStorage.IntValue(storage, "rouletteSpined", 0);

            m_spinGoldFee = Atom.Func(() => m_settings.rouletteGoldFee[m_goldFeeStep.value]);
            m_spinTicketsFee = Atom.Func(() => m_settings.rouletteTicketFee[m_ticketFeeStep.value]);
            m_canSpinCount = Atom.Func(() =>
                AffordableSpins(m_gold.value, m_settings.rouletteGoldFee, m_goldFeeStep.value)
                + AffordableSpins(m_tickets.value, m_settings.rouletteTicketFee, m_ticketFeeStep.value));
            m_levelResults = new AtomCollection<string, LevelData?>(ReadLevelResult, WriteLevelResult);
            // A cloud download replaces the whole file: results kept from the old data would be shown and compared against.
            if (storage is JsonFileStorage file) file.dataReplaced += m_levelResults.ReadAgain;
        }

        public int bestScore => m_bestScore.value;

        public int gold => m_gold.value;

        public int tickets => m_tickets.value;

        public IAtom<int> spinGoldFee => m_spinGoldFee;

        public IAtom<int> spinTicketsFee => m_spinTicketsFee;

        public IAtom<int> canSpinCount => m_canSpinCount;

        public int rating => m_rating.value;

        public IAtom<bool> adsDisabled => m_adsDisabled;

        public IAtom<string> activeKnife => m_activeKnife;

        public IAtom<string> activeCharacter => m_activeCharacter;

        public IAtom<string> activeBox => m_activeBox;

        public IAtom<string[]> knives => m_visibleKnives;

        public IAtom<string[]> characters => m_visibleCharacters;

        public IAtom<string[]> boxes => m_visibleBoxes;

        public IAtom<string[]> levels => m_levelsList;

        public IAtom<string[]> chapters => m_chaptersList;

        public IAtom<string[]> grabbedSets => m_grabbedSetsList;

        public IAtom<string> userName => m_usableName;

        public IAtom<bool> isVip => m_isVip;

        public IMutableAtom<int> pvpLevelsStarted => m_pvpLevelsStarted;

        public IMutableAtom<int> rouletteSpined => m_rouletteSpined;

        public IMutableAtom<int> pvpLevelsWon => m_pvpLevelsWon;

        public IMutableAtom<string> lastLeaguePlace => m_lastLeaguePlace!;

        /// <summary>
        /// The legacy value times <paramref name="factor"/>, saturated at the int range with a warning. A legacy value
        /// that does not read as an int migrates nothing: each read then gives its own default back.
        /// </summary>
        private void MigrateFrom(string legacyKey, StoredInt value, int factor)
        {
            if (!m_storage.HasKey(legacyKey)) return;
            int legacy = m_storage.GetInt(legacyKey, 0);
            if (legacy != m_storage.GetInt(legacyKey, 1)) return;
            long migrated = (long)legacy * factor;
            if (migrated is > int.MaxValue or < int.MinValue)
            {
                migrated = Math.Clamp(migrated, int.MinValue, int.MaxValue);
                StageLog.Warning($"The legacy value '{legacyKey}' times {factor} is beyond the int range; migrated as {migrated}.");
            }
            value.value = (int)migrated;
        }

        private static int ClampStep(int step, int[] fees) => Math.Clamp(step, 0, fees.Length - 1);

        /// <summary>The spins one balance pays for, each at the fee of its step, the step moving on after each (at most 99).</summary>
        private static int AffordableSpins(int balance, int[] fees, int step)
        {
            int count = 0;
            while (count < MaxSpinsPerCurrency && balance >= fees[step])
            {
                balance -= fees[step];
                step = Math.Min(step + 1, fees.Length - 1);
                count++;
            }
            return count;
        }

        /// <summary>While VIP, the VIP keys first, then the standard keys not already among them; otherwise the standard list.</summary>
        private string[] Visible(IAtom<string[]?> standard, IAtom<string[]?> vip)
        {
            var own = standard.value ?? Array.Empty<string>();
            if (!m_isVip.value) return own;
            var vipOwn = vip.value ?? Array.Empty<string>();
            var result = new System.Collections.Generic.List<string>(vipOwn.Length + own.Length);
            foreach (var key in vipOwn) if (!result.Contains(key)) result.Add(key);
            foreach (var key in own) if (!result.Contains(key)) result.Add(key);
            return result.ToArray();
        }

        private static string VisibleActive(IAtom<string?> chosen, IAtom<string[]> visible, string fallback)
        {
            var key = chosen.value;
            return key is not null && Array.IndexOf(visible.value, key) >= 0 ? key : fallback;
        }

        /// <summary>One of the five plain integers: kept in a value atom, stored under "p." + name + ".v" on every change.</summary>
        private sealed class StoredInt
        {
            private readonly IStorage m_storage;
            private readonly string m_key;
            private readonly IMutableAtom<int> m_atom;

            public StoredInt(IStorage storage, string name, int initial)
            {
                m_storage = storage;
                m_key = "p." + name + ".v";
                // An absent key gets the initial value stored; a stored one that does not read keeps its text until the
                // value changes.
                int value = storage.GetInt(m_key, initial);
                m_atom = Atom.Value(value);
                if (storage is JsonFileStorage file) file.dataReplaced += Reread;
            }

            /// <summary>The whole data was replaced (a cloud download): take its value; a copy without the key keeps the one held.</summary>
            private void Reread()
            {
                if (m_storage.HasKey(m_key)) m_atom.value = m_storage.GetInt(m_key, m_atom.value);
                else m_storage.SetInt(m_key, m_atom.value);
            }

            public int value
            {
                get => m_atom.value;
                set
                {
                    m_atom.value = value;
                    m_storage.SetInt(m_key, value);
                }
            }
        }
    }
}
