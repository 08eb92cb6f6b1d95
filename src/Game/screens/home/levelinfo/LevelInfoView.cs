using System;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The level info popup: the level number, the three star rows, the finish reward, the leaders' names and times (an
    /// empty text where there are fewer leaders than lines; names show markup as typed), the play button, and a window
    /// onto the leaders' stand: the stand's camera fills that window's part of the screen.
    /// </summary>
    public class LevelInfoView : UIAnimatedView<ILevelInfo>
    {
        [Serialize] private TextLabel? m_levelNumText = null;
        [Serialize] private LevelInfoStarView[] m_stars = Array.Empty<LevelInfoStarView>();
        [Serialize] private TextLabel? m_rewardText = null;
        [Serialize] private TextLabel[] m_leaderNames = Array.Empty<TextLabel>();
        [Serialize] private TextLabel[] m_leaderTimes = Array.Empty<TextLabel>();
        [Serialize] private Button? m_playButton = null;
        [Serialize] private LayoutRect? m_standWindow = null;

        public Button playButton => m_playButton!;

        /// <summary>Keeps the stand's camera in the window wherever the layout puts it (a screen of another size, say).</summary>
        protected override void OnLateUpdate()
        {
            if (!m_standWindow || Screen.Width <= 0 || Screen.Height <= 0) return;
            var from = m_standWindow!.ScreenPointOf(Vector2.Zero);
            var to = m_standWindow.ScreenPointOf(Vector2.One);
            var window = new Rect(from.X / Screen.Width, from.Y / Screen.Height, (to.X - from.X) / Screen.Width, (to.Y - from.Y) / Screen.Height);
            if (window != LeaderStandControl.viewport) LeaderStandControl.SetViewport(window);
        }

        protected override void OnCreated()
        {
            base.OnCreated();
            m_playButton!.Click(() => model is { } info ? info.OnPlay : null);
            foreach (var name in m_leaderNames) name.RichText = false;
        }

        protected override void Render()
        {
            base.Render();
            var info = model!;
            for (int i = 0; i < m_stars.Length; i++)
                if (i < info.stars.Length) m_stars[i].model = info.stars[i];
            m_levelNumText!.Text = info.levelNum.value;
            m_rewardText!.Text = info.reward.value;
            Fill(m_leaderNames, info.leaderNames.value);
            Fill(m_leaderTimes, info.leaderTimes.value);
        }

        private static void Fill(TextLabel[] labels, string[] texts)
        {
            for (int i = 0; i < labels.Length; i++) labels[i].Text = i < texts.Length ? texts[i] : string.Empty;
        }
    }

    /// <summary>
    /// A star row: star image i shows its "normal" set while i is below the row's star count, else "disabled"; the unlocked
    /// root while the player has reached the row, the locked root while not, and the row's gold only while it is still to
    /// be earned.
    /// </summary>
    public class LevelInfoStarView : UIView<ILevelInfoStar>
    {
        [Serialize] private ImageSet[] m_starImages = Array.Empty<ImageSet>();
        [Serialize] private SceneObject? m_lockedRoot = null;
        [Serialize] private SceneObject? m_unlockedRoot = null;
        [Serialize] private TextLabel? m_rewardText = null;

        protected override void Render()
        {
            base.Render();
            var row = model!;
            int star = row.star.value;
            for (int i = 0; i < m_starImages.Length; i++) m_starImages[i].SetImage(i < star ? "normal" : "disabled");
            bool unlocked = row.unlocked.value;
            m_unlockedRoot!.SetActive(unlocked);
            m_lockedRoot!.SetActive(!unlocked);
            m_rewardText!.Text = unlocked ? string.Empty : row.reward.value;
        }
    }
}
