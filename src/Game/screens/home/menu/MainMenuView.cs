using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The main menu page: the play button with the level number, the race button with its locked and unlocked faces,
    /// the leaderboards button and the social entry. The buttons run the model's actions, read at each click.
    /// </summary>
    public class MainMenuView : UIView<IMainMenuModel>
    {
        [Serialize] private TextLabel? pveCounterText = null;
        [Serialize] private TextLabel? pvpLockText = null;
        [Serialize] private SceneObject? pvpLockedRoot = null;
        [Serialize] private SceneObject? pvpUnlockedRoot = null;
        [Serialize] private SceneObject? socialRoot = null;
        [Serialize] private Button? m_playButton = null;
        [Serialize] private Button? m_pvpButton = null;
        [Serialize] private Button? m_leaderboardsButton = null;

        public Button playButton => m_playButton!;

        public Button pvpButton => m_pvpButton!;

        public Button leaderboardsButton => m_leaderboardsButton!;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_playButton!.Click(() => model?.onPlay);
            m_pvpButton!.Click(() => model?.onPvp);
            m_leaderboardsButton!.Click(() => model?.onLeaderboards);
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            bool locked = current.pvpLocked.value;
            pvpLockedRoot!.SetActive(locked);
            pvpUnlockedRoot!.SetActive(!locked);
            socialRoot!.SetActive(current.socialVisible.value);
            pvpLockText!.Text = current.pvpLockText.value;
            pveCounterText!.Text = current.pveCounterText.value;
        }
    }
}
