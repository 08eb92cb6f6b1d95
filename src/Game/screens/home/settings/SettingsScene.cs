using System;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Ostrel.UI;
using Stage;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Home
{
    using AlertButton = Ostrel.Shell.AlertButton;
    using Audio = Ostrel.Audio.Audio;
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// The settings screen, its own model: music and effects on or off (following mutes made anywhere), the language
    /// toggle, the social row (always disconnected), the control mode, the authors, the four links, the current quest
    /// with its skip, the account reset and the version. An overlay with the header's back button alone.
    /// </summary>
    public sealed class SettingsScene : SingleViewScene<SettingsView, ISettingsViewModel>, ISettingsViewModel
    {
        /// <summary>The social row's states; only <see cref="Disconnected"/> is ever shown.</summary>
        public enum SocialState
        {
            Disconnected = 0,
            Connecting = 1,
            Connected = 2,
        }

        private readonly IStorage m_storage;
        private readonly IStorage m_localStorage;
        private readonly AppSettings m_appSettings;
        private readonly QuestHelper m_questHelper;
        private readonly IMutableAtom<bool> m_isEffectsMutedMem;
        private readonly IMutableAtom<bool> m_isMusicMutedMem;
        private readonly Action<string, bool> m_onGroupMuted;

        public SettingsScene()
        {
            m_storage = Locator.Resolve<IStorage>();
            m_localStorage = Locator.Resolve<IStorage>(Defines.ServiceNames.LocalStorage);
            m_appSettings = Locator.Resolve<AppSettings>();
            m_questHelper = new QuestHelper();
            m_isEffectsMutedMem = Atom.Value(Audio.isGroupMuted(Defines.AudioTags.EFFECTS));
            m_isMusicMutedMem = Atom.Value(Audio.isGroupMuted(Defines.AudioTags.MUSIC));
            m_onGroupMuted = (_, _) => RecomputeMutes();
            SetHeader(HeaderState.BackOnly);
            CreateView(Defines.UI.Settings, this);
            Audio.groupMutedChanged += m_onGroupMuted;
        }

        public string sound => OnOff(m_isMusicMutedMem.value);

        public string effects => OnOff(m_isEffectsMutedMem.value);

        public string lang => L("LANG_" + (Localization.currentLocale ?? "").ToUpperInvariant());

        public string vk => SocialText(SocialState.Disconnected);

        public string versionInfo => L("SETTINGS_VERSION", "version", AppInfo.Version);

        public string questTitle => m_questHelper.GetQuestLocalizedTitle();

        public string questText => m_questHelper.GetQuestLocalizedDescription();

        public string questNumber => m_questHelper.GetQuestLocalizedProgress();

        /// <summary>The helper's progress held to [0, 1], NaN as 0: a bar is never fed a value it cannot draw.</summary>
        public float questProgress
        {
            get
            {
                float progress = m_questHelper.GetQuestProgress01();
                return float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
            }
        }

        public bool questCanClose => m_questHelper.CanClose();

        private static string OnOff(bool muted) => L(muted ? "SETTINGS_OFF" : "SETTINGS_ON");

        public static string SocialText(SocialState state) => state switch
        {
            SocialState.Disconnected => L("SETTINGS_DISCONNECTED"),
            SocialState.Connecting => L("SETTINGS_CONNECTING"),
            SocialState.Connected => L("SETTINGS_CONNECTED"),
            _ => throw new ArgumentOutOfRangeException(nameof(state), state, "Unknown social state"),
        };

        private void RecomputeMutes()
        {
            m_isEffectsMutedMem.value = Audio.isGroupMuted(Defines.AudioTags.EFFECTS);
            m_isMusicMutedMem.value = Audio.isGroupMuted(Defines.AudioTags.MUSIC);
        }

        public void OnSoundClick() => Audio.SetGroupMuted(Defines.AudioTags.MUSIC, !m_isMusicMutedMem.value);

        public void OnEffectsClick() => Audio.SetGroupMuted(Defines.AudioTags.EFFECTS, !m_isEffectsMutedMem.value);

        /// <summary>"en" from "ru", "ru" from any other locale.</summary>
        public void OnLangClick() => Localization.SetLocale(Localization.currentLocale == "ru" ? "en" : "ru");

        /// <summary>The social row connects nothing.</summary>
        public void OnVkClick()
        {
        }

        public void OnAuthorsClick() => router.OpenAuthors();

        public void OnControlModeButton() => router.OpenChooseGameControl();

        public void OnVkCommunityClick() => LinkOpener.Open(m_appSettings.vkCommunityUrl);

        public void OnFbCommunityClick() => LinkOpener.Open(m_appSettings.fbCommunityUrl);

        public void OnDiscordCommunityClick() => LinkOpener.Open(m_appSettings.discordCommunityUrl);

        public void OnSupportClick() => LinkOpener.Open(m_appSettings.supportUrl);

        /// <summary>The screen has no home button; nothing reaches this.</summary>
        public void OnHomeClick() => throw new NotSupportedException("The settings screen has no home button");

        /// <summary>
        /// Asks first; only the positive button deletes every key of the progress and the preference storage (the
        /// locale and the mutes among them), saves both and quits.
        /// </summary>
        public void OnResetClick()
            => router.Alert(L("RESETACCOUNT_TITLE"), L("RESETACCOUNT_DESC"), true, L("RESETACCOUNT_OK"), L("RESETACCOUNT_NO"))
                .Then(button =>
                {
                    if (button != AlertButton.Positive) return;
                    m_storage.DeleteAll();
                    m_storage.Save();
                    m_localStorage.DeleteAll();
                    m_localStorage.Save();
                    World.Current.Quit();
                });

        public void OnSkipQuestClick() => new CompleteQuestCommand(router).SetTryBuyCompletion(true).Execute();

        protected override void OnDrop()
        {
            Audio.groupMutedChanged -= m_onGroupMuted;
            base.OnDrop();
        }
    }
}
