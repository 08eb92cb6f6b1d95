using System;
using Ostrel.Arch.View;
using Ostrel.Async;
using Stage;

namespace Ostrel.Gameplay
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>The tip popup as the level scene sees it.</summary>
    public interface IGameQueryView
    {
        Future Show(int idTip);

        Future Hide();
    }

    /// <summary>The HUD's tip popup: the tip's picture, title and message, by tip id (1 is the first picture).</summary>
    public class GameQueryView : UIAnimatedView<object>, IGameQueryView
    {
        private const string TitlePrefix = "GAME_QUERY_TITLE_";
        private const string MessagePrefix = "GAME_QUERY_MESSAGE_";

        [Serialize] private TextLabel? m_titleText = null;
        [Serialize] private TextLabel? m_messageText = null;
        public Image? icon_tip;
        public Sprite[] iconForTips = Array.Empty<Sprite>();

        /// <summary>
        /// Shows tip <paramref name="idTip"/>. An id without a picture (outside 1 to the pictures' count) is a level data
        /// fault: its texts show without a picture and the fault is logged.
        /// </summary>
        public Future Show(int idTip)
        {
            bool hasIcon = idTip >= 1 && idTip <= iconForTips.Length;
            if (hasIcon) icon_tip!.Sprite = iconForTips[idTip - 1];
            else StageLog.Error($"Tip {idTip} has no picture: the tip popup holds {iconForTips.Length}", this);
            icon_tip!.SceneObject.SetActive(hasIcon);
            m_titleText!.Text = Localization.Localize(TitlePrefix + idTip.ToString(System.Globalization.CultureInfo.InvariantCulture));
            m_messageText!.Text = Localization.Localize(MessagePrefix + idTip.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return Show();
        }
    }
}
