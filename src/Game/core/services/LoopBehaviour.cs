using System;
using Ostrel.Platform;

namespace TamrelFramework
{
    /// <summary>
    /// A droppable with one action per frame loop. Switching on takes effect at the loop's next list update (in the
    /// current pass when one runs); switching off at once. A dropped behaviour is off everywhere for good.
    /// </summary>
    public class LoopBehaviour : DroppableBase
    {
        private readonly Action?[] m_actions;
        private readonly int[] m_orders;

        public LoopBehaviour()
        {
            int count = EngineLoopManager.LoopsCount();
            m_actions = new Action?[count];
            m_orders = new int[count];
        }

        public void LoopOn(int loopType, Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
#pragma warning disable CA2201 // callers catch this one as a plain error
            if (dropped) throw new Exception("Dropped");
#pragma warning restore CA2201
            if (m_actions[loopType] is not null) return;
            EngineLoopManager.GetEngineLoop(loopType).AddToLast(this);
            m_actions[loopType] = action;
        }

        public void LoopOff(int loopType)
        {
            if (m_actions[loopType] is null) return;
            EngineLoopManager.GetEngineLoop(loopType).Remove(this);
            m_actions[loopType] = null;
        }

        protected override void OnDrop()
        {
            for (int i = 0; i < m_actions.Length; i++) LoopOff(i);
        }

        public void ExecuteAction(int loopType) => m_actions[loopType]?.Invoke();

        public void SetOrder(int loopType, int order) => m_orders[loopType] = order;

        public int GetOrder(int loopType) => m_orders[loopType];

        internal bool IsOn(int loopType) => m_actions[loopType] is not null;
    }
}
