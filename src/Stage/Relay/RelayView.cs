using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// The networked identity of an object made through <see cref="RelayClient.Create"/>: its view id, owner, creator and
    /// room-object flag, all set before any created callback of the object. A networked template carries one on its root.
    /// </summary>
    public sealed class RelayView : Script
    {
        internal RelayClientState? Client;

        /// <summary>The id every client of the room knows the object by; 0 until the object is networked.</summary>
        public int ViewId { get; private set; }

        /// <summary>The join number of the owning player; 0 when the object has no owner (a room object).</summary>
        public int OwnerJoinNumber { get; private set; }

        /// <summary>The join number of the player that made the object.</summary>
        public int CreatorJoinNumber { get; private set; }

        /// <summary>Made by the master for the room rather than for a player.</summary>
        public bool IsRoomObject { get; private set; }

        /// <summary>Placed in a scene rather than made through the relay: its id (1..999) comes from its place in the scene file.</summary>
        public bool IsSceneView { get; private set; }

        /// <summary>
        /// The components whose streams this view carries, in order. Empty: every component of the object that implements
        /// <see cref="IRelaySerialized"/>, in component order.
        /// </summary>
        public List<Component> ObservedComponents = new();

        private IRelaySerialized[]? m_observed;

        internal IRelaySerialized[] Observed
        {
            get
            {
                if (m_observed is not null) return m_observed;
                var found = new List<IRelaySerialized>();
                if (ObservedComponents.Count > 0)
                {
                    foreach (var c in ObservedComponents)
                        if (c is IRelaySerialized s) found.Add(s);
                }
                else
                {
                    foreach (var c in SceneObject.Components)
                        if (c is IRelaySerialized s) found.Add(s);
                }
                return m_observed = found.ToArray();
            }
        }

        /// <summary>The interest group the object was made in.</summary>
        public byte Group { get; private set; }

        /// <summary>The data given at creation, or null.</summary>
        public object?[]? InstantiationData { get; private set; }

        /// <summary>The owning player, or null when the object has none (or the owner is no longer in the room).</summary>
        public RelayPlayer? Owner => OwnerJoinNumber == 0 || Client is null ? null : Client.PlayerByNumber(OwnerJoinNumber);

        /// <summary>This client controls the object: it owns it, or the object has no owner and this client is the master.</summary>
        public bool IsMine
        {
            get
            {
                if (Client is null || ViewId == 0) return false;
                if (OwnerJoinNumber == 0) return Client.LocalIsMaster;
                return Client.Local.JoinNumber == OwnerJoinNumber;
            }
        }

        /// <summary>Hands the object to <paramref name="player"/>, a player of the room.</summary>
        public void TransferOwnership(RelayPlayer player)
        {
            ArgumentNullException.ThrowIfNull(player);
            if (Client is null || ViewId == 0)
            {
                StageLog.Error($"'{Name}' is not a networked object; its ownership cannot move.", this);
                return;
            }
            Client.TransferOwnership(this, player);
        }

        /// <summary>
        /// Calls the <see cref="RelayCallAttribute"/> methods named <paramref name="method"/> on the components of this
        /// object, on the clients <paramref name="target"/> names, with <paramref name="args"/>.
        /// </summary>
        public void Call(string method, RelayTarget target, params object?[] args) => Send(method, target, args, claimOnce: false);

        /// <summary>
        /// A call the server takes once: its first argument is an int naming a view of the room, and only that view's
        /// controller may make it, once per room (a finish, say). Offline it is a plain call.
        /// </summary>
        public void CallOnce(string method, RelayTarget target, params object?[] args) => Send(method, target, args, claimOnce: true);

        private void Send(string method, RelayTarget target, object?[] args, bool claimOnce)
        {
            ArgumentException.ThrowIfNullOrEmpty(method);
            ArgumentNullException.ThrowIfNull(args);
            if (Client is null || ViewId == 0)
            {
                StageLog.Error($"'{Name}' is not a networked object; the call '{method}' was not sent.", this);
                return;
            }
            Client.Call(this, method, target, args, claimOnce);
        }

        internal void Bind(RelayClientState client, int viewId, int owner, int creator, bool roomObject, byte group, object?[]? data)
        {
            Client = client;
            ViewId = viewId;
            OwnerJoinNumber = owner;
            CreatorJoinNumber = creator;
            IsRoomObject = roomObject;
            Group = group;
            InstantiationData = data;
            // An object made inactive never gets its created callback, so the table hears of the end from the object.
            SceneObject.Destroyed += _ => client.Forget(this);
        }

        internal void SetOwner(int joinNumber) => OwnerJoinNumber = joinNumber;

        internal void BindSceneView(RelayClientState client, int viewId, int owner)
        {
            bool first = Client is null;
            Client = client;
            ViewId = viewId;
            OwnerJoinNumber = owner;
            CreatorJoinNumber = 0;
            IsRoomObject = true;
            IsSceneView = true;
            if (first) SceneObject.Destroyed += _ => client.Forget(this);
        }

        public override string ToString() => $"{Name} (RelayView {ViewId})";
    }
}
