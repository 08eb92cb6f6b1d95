using System;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    public delegate void CoinsAdded(int coins, Vector3 screenPosition);

    public delegate void CheckpointSaved(int id);

    public delegate void DoorOpened();

    public delegate void ChestOpened(int id, Chest.Kind kind);

    public delegate void ChestClosed(int id, Chest.Kind kind);

    public delegate void QueryOpened(int id);

    public delegate void QueryClosed(int id);

    public delegate void CharacterDead();

    // The hub's events: the level's objects report here, the scene layer listens.
    public sealed partial class GameControl
    {
        /// <summary>Coins picked up, with the screen point they were picked at.</summary>
        public event CoinsAdded? coinsAdded;

#pragma warning disable CS0067 // checkpoints save nothing yet, so this one is declared and never raised
        public event CheckpointSaved? checkpointSaved;
#pragma warning restore CS0067

        public event DoorOpened? doorOpened;

        public event ChestOpened? chestOpened;

        public event ChestClosed? chestClosed;

        public event QueryOpened? queryOpened;

        public event QueryClosed? queryClosed;

        public event CharacterDead? characterDead;

        /// <summary>Raises <see cref="chestOpened"/>.</summary>
        public void OpenChest(int id, Chest.Kind kind) => Raise(chestOpened, id, kind, static (h, i, k) => h(i, k));

        /// <summary>Raises <see cref="chestClosed"/>.</summary>
        public void CloseChest(int id, Chest.Kind kind) => Raise(chestClosed, id, kind, static (h, i, k) => h(i, k));

        /// <summary>Raises <see cref="queryOpened"/>.</summary>
        public void OpenQuery(int id) => Raise(queryOpened, id, 0, static (h, i, _) => h(i));

        /// <summary>Raises <see cref="queryClosed"/>.</summary>
        public void CloseQuery(int id) => Raise(queryClosed, id, 0, static (h, i, _) => h(i));

        /// <summary>
        /// Calls each handler of <paramref name="handlers"/> in turn. One that throws is logged and the others still
        /// hear; the raiser's own work goes on too (a death still makes the ragdoll, a door still schedules the win).
        /// </summary>
        private void Raise<TDelegate, TA, TB>(TDelegate? handlers, TA a, TB b, Action<TDelegate, TA, TB> invoke)
            where TDelegate : Delegate
        {
            if (handlers is null) return;
            foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    invoke(handler, a, b);
                }
                catch (Exception e)
                {
                    StageLog.Exception(e, this);
                }
            }
        }
    }
}
