namespace Ostrel.Races
{
    /// <summary>The race's event codes (one byte each). Spellings are the protocol's own.</summary>
    public static class PvPEventCodes
    {
        /// <summary>A character's three skins (<see cref="PvPSkinChangedEventData"/>), sent once by its owner when it starts.</summary>
        public const byte CharacterSkinChangedEvent = 100;

        /// <summary>Defined, never sent.</summary>
        public const byte PvPGameStateChangedEvent = 101;

        /// <summary>A character's nickname (<see cref="PvPNicknameChangedEventData"/>), sent by its owner whenever it changes.</summary>
        public const byte CharacterNicknameChanged = 102;

        /// <summary>A character's bot record (<see cref="PvPBotModelEventData"/>), sent once by its owner when it starts.</summary>
        public const byte CharacterBotParametersChanaged = 103;

        /// <summary>Defined (<see cref="PvPPlayerStateEventData"/>), never sent.</summary>
        public const byte PlayerStateChanaged = 104;
    }

    /// <summary>The lobbies a join names: a <see cref="Shell.GameType"/>'s value name, or the load test's.</summary>
    public static class PvPLobbies
    {
        public const string GameCcuTest = "GameCcuTest";

        public static string Of(Shell.GameType type) => type.ToString();
    }
}
