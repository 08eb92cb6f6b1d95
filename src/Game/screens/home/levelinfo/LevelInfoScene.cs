using System;
using System.Globalization;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Shell;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// One level before it is played: its number, the three star rows with their gold (a star the player has reached shows
    /// no gold), the finish reward, the level's best players (their names and times here, their characters on the leaders
    /// stand) and play, which starts the level only while the popup is on top. The stored result is read once. Dropping
    /// it undoes all of it: the stand's reaction, the leaders subscription, the stand, then the view.
    /// </summary>
    public class LevelInfoScene : SingleViewScene<LevelInfoView, ILevelInfo>
    {
        private readonly int m_levelNum;
        private readonly LevelDef m_levelDef;
        private readonly IAccount m_account;
        private readonly LeaderboardLogic m_leaderboardLogic;
        private readonly string m_board;
        private readonly ReactionAtom m_standReaction;
        private readonly Action m_onLeadersChanged;

        public LevelInfoScene(int levelNum, LevelDef levelDef)
        {
            m_levelNum = levelNum;
            m_levelDef = levelDef ?? throw new ArgumentNullException(nameof(levelDef));
            m_account = Locator.Resolve<IAccount>();
            m_leaderboardLogic = Locator.Resolve<LeaderboardLogic>();
            m_board = Defines.Leaderboards.GetSingleByTime(levelDef.key);
            SetHeader(HeaderState.Hidden with { back = true, gold = true, ticket = true, energy = true });
            CreateView(Defines.UI.LevelInfo, BuildModel());
            LeaderStandControl.SetVisible(true);
            m_onLeadersChanged = RenderStand;
            m_standReaction = Atom.RunReaction(RenderStand);
            m_leaderboardLogic.LeadersChanged += m_onLeadersChanged;
        }

        public override string analyticsName => "PreRaceSingleScreen";

        /// <summary>A best time as "mm:ss" (minutes not capped at 59); a negative time reads "00:00".</summary>
        public static string FormatMSec(int milliseconds)
        {
            if (milliseconds < 0) milliseconds = 0;
            int minutes = milliseconds / 60000;
            int seconds = milliseconds / 1000 - minutes * 60;
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        }

        private ILevelInfo BuildModel()
        {
            var result = m_account.GetDataForLevel(m_levelDef.key);
            var stars = new ILevelInfoStar[3];
            for (int i = 0; i < 3; i++)
            {
                int n = 3 - i;
                stars[i] = new LevelInfoStar(Atom.Const(n), Atom.Const(result is not null && result.Stars >= n),
                    Atom.Func(() => L("GAMERESULT_REWARD_RIGHT", "gold", m_levelDef.GetAwardForStars(n))));
            }
            return new LevelInfo
            {
                stars = stars,
                levelNum = Atom.Func(() => L("GAMERESULT_LEVEL_NUM", "level", m_levelNum)),
                reward = Atom.Func(() => L("GAMERESULT_REWARD", "gold", m_levelDef.reward)),
                leaderNames = Atom.Func(() => Array.ConvertAll(Leaders(), l => l.Name)),
                leaderTimes = Atom.Func(() => Array.ConvertAll(Leaders(), l => FormatMSec(l.Time))),
                onPlay = Play,
            };
        }

        private LevelLeaderBoardUserReference[] Leaders() => m_leaderboardLogic.GetLeaders(m_board);

        private void Play()
        {
            if (sceneState != SceneState.Focused) return;
            router.OpenPlayground(new SingleGameBundle(m_levelDef, m_levelNum));
        }

        /// <summary>The leaders' skins on the stand, one character each, in order; an unknown skin takes the skins' default.</summary>
        private void RenderStand()
            => LeaderStandControl.SetCharacterProfile(Array.ConvertAll(Leaders(), l => new CharacterProfile(l.Character, l.Knife, l.Box)));

        protected override void OnDrop()
        {
            m_standReaction.Dispose();
            m_leaderboardLogic.LeadersChanged -= m_onLeadersChanged;
            LeaderStandControl.SetVisible(false);
            base.OnDrop();
        }
    }
}
