using System;

namespace Ostrel.Async
{
    /// <summary>An action re-run in the synchronisation pass whenever an atom it read really changed.</summary>
    public class ReactionAtom : AtomBase, IDisposable
    {
        private readonly Action m_reaction;

        public ReactionAtom(Action reaction)
        {
            m_reaction = reaction ?? throw new ArgumentNullException(nameof(reaction));
            autoFresh = true;
        }

        protected override void Evaluate()
        {
            m_state = AtomState.Actual;
            m_reaction();
        }

        /// <summary>Releases the dependencies and deactivates the reaction; a later update runs it again.</summary>
        public void Dispose()
        {
            Unlink();
            GC.SuppressFinalize(this);
        }

        public override string ToString() => "[ReactionAtom]";
    }
}
