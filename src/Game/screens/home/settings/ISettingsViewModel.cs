namespace Ostrel.Screens.Home
{
    /// <summary>What the settings screen shows and runs, in the order the view reads it.</summary>
    public interface ISettingsViewModel
    {
        string sound { get; }

        string effects { get; }

        string lang { get; }

        string vk { get; }

        string versionInfo { get; }

        string questTitle { get; }

        string questText { get; }

        string questNumber { get; }

        /// <summary>From 0 to 1.</summary>
        float questProgress { get; }

        bool questCanClose { get; }

        void OnSoundClick();

        void OnEffectsClick();

        void OnLangClick();

        void OnVkClick();

        void OnAuthorsClick();

        void OnControlModeButton();

        void OnVkCommunityClick();

        void OnFbCommunityClick();

        void OnDiscordCommunityClick();

        void OnSupportClick();

        void OnHomeClick();

        void OnResetClick();

        void OnSkipQuestClick();
    }
}
