using System.Collections.Generic;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The race's synchronised state object of the current room (made by the master as a room object): the finished
    /// characters in the order their finish calls arrived.
    /// </summary>
    public partial class PvPSyncObject : RelayBehaviour
    {
        private static PvPSyncObject? s_instance;

        /// <summary>The sync object of the current room; null outside a race and once it is destroyed.</summary>
        public static PvPSyncObject? Instance => s_instance is { IsDestroyed: false } known ? known : null;

        /// <summary>The view ids of the characters that finished, in arrival order (no duplicate test).</summary>
        public readonly List<int> FinishedPlayers = new();

        protected override void OnCreated() => s_instance = this;

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(s_instance, this)) s_instance = null;
        }

        /// <summary>Tells every client, through the server, that the character <paramref name="viewId"/> finished.</summary>
        public void FinishLevel(int viewId)
        {
            var view = View;
            if (view is null)
            {
                StageLog.Error("The race sync object has no RelayView; the finish was not sent.", this);
                return;
            }
            // Claimed once: online only the finishing character's controller can send it, and only its first time counts.
            view.CallOnce(nameof(OnPlayerFinished), RelayTarget.AllViaServer, viewId);
        }

        /// <summary>The race state stays with the master: a new master takes the sync object over.</summary>
        public override void OnMasterSwitched(RelayPlayer newMaster)
        {
            if (View is { } view) view.TransferOwnership(newMaster);
        }

        [RelayCall]
        private void OnPlayerFinished(int viewId) => FinishedPlayers.Add(viewId);

        internal static void ResetForTests() => s_instance = null;
    }
}
