using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// A behaviour on a networked object (or anywhere that wants the relay's callbacks): it receives them while it is
    /// enabled, and reaches the object's <see cref="RelayView"/>. An override of <see cref="OnEnabled"/> or
    /// <see cref="OnDisabled"/> calls the base.
    /// </summary>
    public abstract class RelayBehaviour : Script, IRelayCallbacks
    {
        private RelayView? m_view;

        /// <summary>The view of this object or of the nearest parent that has one; null when there is none.</summary>
        public RelayView? View
        {
            get
            {
                if (m_view is null || m_view.IsDestroyed) m_view = GetComponent<RelayView>() ?? GetComponentInParent<RelayView>(includeInactive: true);
                return m_view;
            }
        }

        protected override void OnEnabled() => RelayClient.AddListener(this);

        protected override void OnDisabled() => RelayClient.RemoveListener(this);

        public virtual void OnConnectedToMaster() { }

        public virtual void OnDisconnected(RelayDisconnectCause cause) { }

        public virtual void OnCreatedRoom() { }

        public virtual void OnJoinedRoom() { }

        public virtual void OnJoinRandomFailed(short code, string message) { }

        public virtual void OnJoinRoomFailed(short code, string message) { }

        public virtual void OnCreateRoomFailed(short code, string message) { }

        public virtual void OnLeftRoom() { }

        public virtual void OnPlayerEntered(RelayPlayer player) { }

        public virtual void OnPlayerLeft(RelayPlayer player) { }

        public virtual void OnPlayerPropertiesUpdated(RelayPlayer player, IReadOnlyDictionary<string, object?> changed) { }

        public virtual void OnNicknameChanged(RelayPlayer player) { }

        public virtual void OnMasterSwitched(RelayPlayer newMaster) { }

        public virtual void OnEvent(byte code, object? content, int sender) { }
    }
}
