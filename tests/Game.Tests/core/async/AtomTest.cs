using Ostrel.Async;

namespace Game.Tests.Core.Async
{
    /// <summary>The base of the atom tests: a world as for every game test, and the graph side of an atom.</summary>
    public abstract class AtomTest : GameTest
    {
        protected static AtomBase Base<T>(IAtom<T> atom) => (AtomBase)atom;
    }
}
