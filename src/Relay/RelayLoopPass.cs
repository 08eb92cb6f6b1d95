using System.Threading;

namespace Relay
{
    /// <summary>How the server's loop waits between passes.</summary>
    internal sealed class RelayLoopPass
    {
        private int m_work;

        /// <summary>The pass handled something.</summary>
        public void Worked() => m_work++;

        /// <summary>Ends a pass.</summary>
        public void Wait()
        {
            bool idle = m_work == 0;
            m_work = 0;
            if (idle) Thread.Sleep(1);
        }
    }
}
