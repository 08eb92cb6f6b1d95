using System;
using System.IO;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>
    /// The settings of a new account, laid over from "Account.json" field by field (the JSON keys are the field names,
    /// "m_iitialTickets" spelled so). A missing key leaves zero, empty text or an empty list.
    /// </summary>
    public sealed class LocalAccountSettings : DataAsset
    {
        [Serialize] private int m_initialGold = 0;
        [Serialize] private int m_iitialTickets = 0;
        [Serialize] private int m_initialSpinGoldFeeIndex = 0;
        [Serialize] private int m_initialSpinTicketFeeIndex = 0;
        [Serialize] private string m_initialActiveKnife = "";
        [Serialize] private string[] m_initialKnives = Array.Empty<string>();
        [Serialize] private string m_initialActiveCharacter = "";
        [Serialize] private string[] m_initialCharacters = Array.Empty<string>();
        [Serialize] private string m_initialActiveBox = "";
        [Serialize] private string[] m_initialBoxes = Array.Empty<string>();
        [Serialize] private string[] m_initialLevels = Array.Empty<string>();
        [Serialize] private string[] m_initialChapters = Array.Empty<string>();
        [Serialize] private string[] m_initialRevealedChapters = Array.Empty<string>();
        [Serialize] private int[] m_rouletteGoldFee = Array.Empty<int>();
        [Serialize] private int[] m_rouletteTicketFee = Array.Empty<int>();
        [Serialize] private string[] m_initialSets = Array.Empty<string>();
        [Serialize] private string[] m_initialRevealedSets = Array.Empty<string>();

        public int initialGold => m_initialGold;

        public int initialTickets => m_iitialTickets;

        public int initialSpinGoldFeeIndex => m_initialSpinGoldFeeIndex;

        public int initialSpinTicketFeeIndex => m_initialSpinTicketFeeIndex;

        public string initialActiveKnife => m_initialActiveKnife ?? "";

        public string[] initialKnives => m_initialKnives ?? Array.Empty<string>();

        public string initialActiveCharacter => m_initialActiveCharacter ?? "";

        public string[] initialCharacters => m_initialCharacters ?? Array.Empty<string>();

        public string initialActiveBox => m_initialActiveBox ?? "";

        public string[] initialBoxes => m_initialBoxes ?? Array.Empty<string>();

        public string[] initialLevels => m_initialLevels ?? Array.Empty<string>();

        public string[] initialChapters => m_initialChapters ?? Array.Empty<string>();

        /// <summary>Kept with the settings; nothing reads it.</summary>
        public string[] initialRevealedChapters => m_initialRevealedChapters ?? Array.Empty<string>();

        /// <summary>The gold price of a roulette spin by fee step.</summary>
        public int[] rouletteGoldFee => m_rouletteGoldFee ?? Array.Empty<int>();

        /// <summary>The ticket price of a roulette spin by fee step.</summary>
        public int[] rouletteTicketFee => m_rouletteTicketFee ?? Array.Empty<int>();

        /// <summary>Kept with the settings; nothing reads it.</summary>
        public string[] initialSets => m_initialSets ?? Array.Empty<string>();

        /// <summary>The sets whose reward a new account has grabbed.</summary>
        public string[] initialRevealedSets => m_initialRevealedSets ?? Array.Empty<string>();

        /// <summary>The fee tables are indexed by the clamped fee steps, so each needs an entry.</summary>
        internal void Check()
        {
            if (rouletteGoldFee.Length == 0) throw new InvalidDataException(Defines.Config.Account + ": m_rouletteGoldFee needs at least one entry");
            if (rouletteTicketFee.Length == 0) throw new InvalidDataException(Defines.Config.Account + ": m_rouletteTicketFee needs at least one entry");
        }
    }
}
