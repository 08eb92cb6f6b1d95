using System.Reactive.Disposables;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.UI;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>
    /// A scene node that tells the scene data whether a tutorial step is done (now and on every change) and lets it
    /// complete the step.
    /// </summary>
    public class TutorialNode : BinderNodeBase
    {
        [Serialize] private string m_type = "";
        [Serialize] private WiredEvent<bool> m_completed = new();

        /// <summary>The step key.</summary>
        public string type
        {
            get => m_type;
            set => m_type = value ?? "";
        }

        public WiredEvent<bool> completed => m_completed;

        protected override void Bind(CompositeDisposable disposables)
        {
            var item = Locator.Resolve<Tutorial>().Get(m_type);
            if (m_completed.WiredCount > 0) disposables.Add(TutorialBindings.Raise(m_completed, () => item.completed));
        }

        /// <summary>Completes the step; only while the node is live.</summary>
        public void Complete()
        {
            if (!IsActiveAndEnabled) return;
            Locator.Resolve<Tutorial>().Get(m_type).Complete();
        }
    }

    /// <summary>A scene node that tells the scene data how far the player is through the tutorial chapter.</summary>
    public class TutorialChapterNode : BinderNodeBase
    {
        [Serialize] private WiredEvent<bool> m_completed = new();
        [Serialize] private WiredEvent<int> m_completedLevels = new();
        [Serialize] private WiredEvent<int> m_totalLevels = new();

        public WiredEvent<bool> completed => m_completed;

        public WiredEvent<int> completedLevels => m_completedLevels;

        public WiredEvent<int> totalLevels => m_totalLevels;

        protected override void Bind(CompositeDisposable disposables)
        {
            var logic = Locator.Resolve<TutorialChapterLogic>();
            if (m_completed.WiredCount > 0) disposables.Add(TutorialBindings.Raise(m_completed, () => logic.isCompleted));
            if (m_completedLevels.WiredCount > 0) disposables.Add(TutorialBindings.Raise(m_completedLevels, () => logic.completedLevels));
            if (m_totalLevels.WiredCount > 0) disposables.Add(TutorialBindings.Raise(m_totalLevels, () => logic.totalLevels));
        }
    }

    internal static class TutorialBindings
    {
        /// <summary>A reaction raising <paramref name="wired"/> with the value now and whenever it changes.</summary>
        public static ReactionAtom Raise<T>(WiredEvent<T> wired, System.Func<T> read)
        {
            return Atom.RunReaction(() =>
            {
                var value = read();
                // What the listeners read is theirs to watch, not this reaction's.
                using (Atom.NoWatch) wired.Invoke(value);
            });
        }
    }
}
