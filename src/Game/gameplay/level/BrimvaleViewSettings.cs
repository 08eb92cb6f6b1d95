namespace Ostrel.Gameplay
{
    /// <summary>Resources of the level run.</summary>
    public static class BrimvaleViewSettings
    {
        /// <summary>The networked character that the level controller and the race bots create.</summary>
        public const string GameCharacterView = "CharacterGame";

        /// <summary>The race's synchronised state object.</summary>
        public const string PvPSyncObject = "pvp/PvPSyncObject";
    }
}
