using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Ostrel.Storage.Json;
using Stage;

namespace Game.Tests.App.Account
{
    /// <summary>An account over a progress file in the test's data folder; <see cref="Restart"/> loads both again.</summary>
    public abstract class AccountTest : AppTest
    {
        /// <summary>Gold 200, tickets 5, the "basic" items, level "1-1", chapter "ch1"; fees [100, 150, 250] and [1, 2, 3].</summary>
        protected const string DefaultSettings =
            "{'m_initialGold': 200, 'm_iitialTickets': 5, 'm_initialActiveKnife': 'basic', 'm_initialKnives': ['basic'], "
            + "'m_initialActiveCharacter': 'basic', 'm_initialCharacters': ['basic'], 'm_initialActiveBox': 'basic', "
            + "'m_initialBoxes': ['basic'], 'm_initialLevels': ['1-1'], 'm_initialChapters': ['ch1'], "
            + "'m_rouletteGoldFee': [100, 150, 250], 'm_rouletteTicketFee': [1, 2, 3]}";

        protected AccountTest(bool collectUnobserved = false)
            : base(collectUnobserved)
        {
        }

        protected JsonFileStorage Storage { get; set; } = null!;

        protected static LocalAccountSettings Settings(string json = DefaultSettings)
        {
            var settings = new LocalAccountSettings();
            DataFormat.FromJsonOverwrite(json.Replace('\'', '"'), settings, strict: true);
            return settings;
        }

        /// <summary>Opens the progress file (registered as the progress storage) and builds an account over it.</summary>
        protected LocalAccount Start(string settings = DefaultSettings)
        {
            if (Locator.TryResolve<IStorage>() is not null) Locator.Unregister<IStorage>();
            Storage = OpenProgress();
            Locator.Register<IStorage>(Storage);
            return new LocalAccount(Settings(settings));
        }

        /// <summary>Saves, then starts again from the file.</summary>
        protected LocalAccount Restart(string settings = DefaultSettings)
        {
            Storage.Save();
            return Start(settings);
        }
    }
}
