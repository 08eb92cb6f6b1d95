using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// The relay client's connection and room callbacks, on the main thread from the client's per-frame dispatch, never
    /// inside the call that caused them. Implement the ones you need; register with <see cref="RelayClient.AddListener"/>
    /// (a <see cref="RelayBehaviour"/> registers itself while enabled).
    /// </summary>
    public interface IRelayCallbacks
    {
        /// <summary>The client reached the master server (offline: at the dispatch after the connect).</summary>
        void OnConnectedToMaster() { }

        void OnDisconnected(RelayDisconnectCause cause) { }

        /// <summary>This client made the room it is joining; <see cref="OnJoinedRoom"/> follows in the same dispatch.</summary>
        void OnCreatedRoom() { }

        void OnJoinedRoom() { }

        /// <summary>A random join found no room (code 32760) or was refused.</summary>
        void OnJoinRandomFailed(short code, string message) { }

        /// <summary>A join of a named room (or a join-or-create) was refused; the code says why.</summary>
        void OnJoinRoomFailed(short code, string message) { }

        void OnCreateRoomFailed(short code, string message) { }

        void OnLeftRoom() { }

        /// <summary>Another player entered the room.</summary>
        void OnPlayerEntered(RelayPlayer player) { }

        void OnPlayerLeft(RelayPlayer player) { }

        /// <summary>A player of the room (this one included) set the custom properties in <paramref name="changed"/>.</summary>
        void OnPlayerPropertiesUpdated(RelayPlayer player, IReadOnlyDictionary<string, object?> changed) { }

        void OnNicknameChanged(RelayPlayer player) { }

        /// <summary>The master client left or dropped; <paramref name="newMaster"/> took over.</summary>
        void OnMasterSwitched(RelayPlayer newMaster) { }

        /// <summary>An event another client (or, with receivers all, this one) raised; <paramref name="sender"/> is its join number.</summary>
        void OnEvent(byte code, object? content, int sender) { }
    }
}
