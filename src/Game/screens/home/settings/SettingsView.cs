using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The settings screen: the rows' value texts, the buttons (each behind the click debounce; the authors, home and
    /// reset buttons only where the template has them), the quest block with its slider and skip, and the version.
    /// </summary>
    public class SettingsView : UIAnimatedView<ISettingsViewModel>
    {
        [Serialize] private TextLabel? m_soundText = null;
        [Serialize] private TextLabel? m_effectsText = null;
        [Serialize] private TextLabel? m_langText = null;
        [Serialize] private TextLabel? m_vkText = null;
        [Serialize] private TextLabel? m_versionInfoText = null;
        [Serialize] private Button? m_soundButton = null;
        [Serialize] private Button? m_effectsButton = null;
        [Serialize] private Button? m_langButton = null;
        [Serialize] private Button? m_vkButton = null;
        [Serialize] private Button? m_authorsButton = null;
        [Serialize] private Button? m_controlModeButton = null;
        [Serialize] private Button? m_homeButton = null;
        [Serialize] private Button? m_resetAccountButton = null;
        [Serialize] private Button? m_vkCommunityButton = null;
        [Serialize] private Button? m_fbCommunityButton = null;
        [Serialize] private Button? m_discordCommunityButton = null;
        [Serialize] private Button? m_supportButton = null;
        [Serialize] private TextLabel? m_questTitle = null;
        [Serialize] private TextLabel? m_questText = null;
        [Serialize] private TextLabel? m_questNumber = null;
        [Serialize] private Slider? m_questSlider = null;
        [Serialize] private Button? m_skipQuestButton = null;

        public Button soundButton => m_soundButton!;

        public Button effectsButton => m_effectsButton!;

        public Button langButton => m_langButton!;

        public Button vkButton => m_vkButton!;

        public Button? authorsButton => m_authorsButton;

        public Button controlModeButton => m_controlModeButton!;

        public Button? resetAccountButton => m_resetAccountButton;

        public Button vkCommunityButton => m_vkCommunityButton!;

        public Button fbCommunityButton => m_fbCommunityButton!;

        public Button discordCommunityButton => m_discordCommunityButton!;

        public Button supportButton => m_supportButton!;

        public Button skipQuestButton => m_skipQuestButton!;

        public Slider questSlider => m_questSlider!;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_soundButton!.Click(() => hasModel ? model!.OnSoundClick : null);
            m_effectsButton!.Click(() => hasModel ? model!.OnEffectsClick : null);
            m_langButton!.Click(() => hasModel ? model!.OnLangClick : null);
            m_vkButton!.Click(() => hasModel ? model!.OnVkClick : null);
            m_controlModeButton!.Click(() => hasModel ? model!.OnControlModeButton : null);
            m_vkCommunityButton!.Click(() => hasModel ? model!.OnVkCommunityClick : null);
            m_fbCommunityButton!.Click(() => hasModel ? model!.OnFbCommunityClick : null);
            m_discordCommunityButton!.Click(() => hasModel ? model!.OnDiscordCommunityClick : null);
            m_supportButton!.Click(() => hasModel ? model!.OnSupportClick : null);
            m_authorsButton?.Click(() => hasModel ? model!.OnAuthorsClick : null);
            m_homeButton?.Click(() => hasModel ? model!.OnHomeClick : null);
            m_resetAccountButton?.Click(() => hasModel ? model!.OnResetClick : null);
            m_skipQuestButton!.Click(() => hasModel ? model!.OnSkipQuestClick : null);
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_soundText!.Text = current.sound;
            m_effectsText!.Text = current.effects;
            m_langText!.Text = current.lang;
            m_versionInfoText!.Text = current.versionInfo;
            m_vkText!.Text = current.vk;
            m_questTitle!.Text = current.questTitle;
            m_questText!.Text = current.questText;
            m_questNumber!.Text = current.questNumber;
            m_questSlider!.Value = current.questProgress;
            m_skipQuestButton!.SceneObject.SetActive(current.questCanClose);
        }
    }
}
