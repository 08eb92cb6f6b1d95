using System;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>What the quest-completed popup shows: the finished quest's title.</summary>
    public sealed class QuestCompletedViewModel
    {
        public QuestCompletedViewModel(IAtom<string> questTitle)
        {
            this.questTitle = questTitle ?? throw new ArgumentNullException(nameof(questTitle));
        }

        public IAtom<string> questTitle { get; }
    }

    /// <summary>What the next-quest popup shows: the quest's text and its progress.</summary>
    public sealed class QuestNextViewModel
    {
        public QuestNextViewModel(IAtom<string> questDesc, IAtom<string> questNumber)
        {
            this.questDesc = questDesc ?? throw new ArgumentNullException(nameof(questDesc));
            this.questNumber = questNumber ?? throw new ArgumentNullException(nameof(questNumber));
        }

        public IAtom<string> questDesc { get; }

        public IAtom<string> questNumber { get; }
    }

    /// <summary>
    /// The banner of a finished quest, under the header (only its settings button shows); it goes by itself 2 s after
    /// it was made, or at once with Back.
    /// </summary>
    public sealed class QuestCompletedScene : SingleViewScene<QuestCompletedView, QuestCompletedViewModel>
    {
        public const float ShowSeconds = 2f;

        private readonly QuestHelper m_questHelper;
        private readonly TimedRouteBack m_close;

        public QuestCompletedScene()
        {
            m_questHelper = new QuestHelper();
            SetHeader(HeaderState.Hidden with { settings = true });
            CreateView(Defines.UI.QuestCompleted, new QuestCompletedViewModel(Atom.Func(() => m_questHelper.GetQuestLocalizedTitle())));
            m_close = new TimedRouteBack(this, ShowSeconds);
        }

        protected override void OnFocus()
        {
            base.OnFocus();
            m_close.OnFocus();
        }

        protected override void OnDrop()
        {
            m_close.Dispose();
            base.OnDrop();
        }
    }

    /// <summary>The banner of the next quest, with its progress; like the finished quest's, it goes by itself after 2 s.</summary>
    public sealed class QuestNextScene : SingleViewScene<QuestNextView, QuestNextViewModel>
    {
        private readonly QuestHelper m_questHelper;
        private readonly TimedRouteBack m_close;

        public QuestNextScene()
        {
            m_questHelper = new QuestHelper();
            SetHeader(HeaderState.Hidden with { settings = true });
            CreateView(Defines.UI.QuestNext, new QuestNextViewModel(Atom.Func(() => m_questHelper.GetQuestLocalizedDescription()),
                Atom.Func(() => m_questHelper.GetQuestLocalizedProgress())));
            m_close = new TimedRouteBack(this, QuestCompletedScene.ShowSeconds);
        }

        protected override void OnFocus()
        {
            base.OnFocus();
            m_close.OnFocus();
        }

        protected override void OnDrop()
        {
            m_close.Dispose();
            base.OnDrop();
        }
    }

    /// <summary>The finished quest's banner: its title, a check mark and the anchor a gold fly-in may start from.</summary>
    public class QuestCompletedView : UIAnimatedView<QuestCompletedViewModel>
    {
        [Serialize] private TextLabel? m_questTitle = null;
        [Serialize] private Transform? m_goldRoot = null;

        /// <summary>The gold anchor's world position.</summary>
        public Vector3 goldRootPosition => m_goldRoot!.Position;

        protected override void Render()
        {
            base.Render();
            m_questTitle!.Text = model!.questTitle.value;
        }
    }

    /// <summary>The next quest's banner: its text and progress.</summary>
    public class QuestNextView : UIAnimatedView<QuestNextViewModel>
    {
        [Serialize] private TextLabel? m_questDesc = null;
        [Serialize] private TextLabel? m_questNumber = null;

        protected override void Render()
        {
            base.Render();
            m_questDesc!.Text = model!.questDesc.value;
            m_questNumber!.Text = model.questNumber.value;
        }
    }
}
