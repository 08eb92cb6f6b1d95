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
        private readonly Action?[] actions;
        private readonly int[] orders;

        public LoopBehaviour()
        {
            int count = EngineLoopManager.LoopsCount();
            actions = new Action?[count];
            orders = new int[count];
        }

        public void LoopOn(int loopType, Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
#pragma warning disable CA2201 // callers catch this one as a plain error
            if (dropped) throw new Exception("Dropped");
#pragma warning restore CA2201
            if (actions[loopType] is not null) return;
            EngineLoopManager.GetEngineLoop(loopType).AddToLast(this);
            actions[loopType] = action;
        }

        public void LoopOff(int loopType)
        {
            if (actions[loopType] is null) return;
            EngineLoopManager.GetEngineLoop(loopType).Remove(this);
            actions[loopType] = null;
        }

        protected override void OnDrop()
        {
            for (int i = 0; i < actions.Length; i++) LoopOff(i);
        }

        public void ExecuteAction(int loopType) => actions[loopType]?.Invoke();

        public void SetOrder(int loopType, int order) => orders[loopType] = order;

        public int GetOrder(int loopType) => orders[loopType];

        internal bool IsOn(int loopType) => actions[loopType] is not null;
    }
}
