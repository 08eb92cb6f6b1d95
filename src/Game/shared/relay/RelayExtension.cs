using System;
using Ostrel.Logging;
using Stage;

namespace Ostrel.Races
{
    /// <summary>The race's helpers over the relay client.</summary>
    public static class RelayExtension
    {
        private static ILog s_log => LogManager.GetLogger(nameof(RelayExtension));

        /// <summary>Runs <paramref name="action"/> only on the master client: only the master changes replicated race state.</summary>
        public static void RelayMasterAction(object? source, Action? action)
        {
            if (action is not null && RelayClient.IsMaster) action();
        }

        /// <summary>Hands the view to the local player unless its owner already is the local player (by user id).</summary>
        public static void TakeOwnership(RelayView? view)
        {
            if (view is null || view.Owner is not { } owner) return;
            var local = RelayClient.Local;
            if (owner.UserId == local.UserId) return;
            view.TransferOwnership(local);
        }

        /// <summary>
        /// Whether the player <paramref name="sender"/> (a join number) controls <paramref name="view"/>: its owner, or for a
        /// room object its creator (a cached record of a bot outlives the master that made it) or the room's master.
        /// What a character's events and finish say is taken only from its controller.
        /// </summary>
        public static bool IsController(RelayView view, int sender)
        {
            ArgumentNullException.ThrowIfNull(view);
            return view.IsRoomObject
                ? sender == view.CreatorJoinNumber || RelayClient.Room is { } room && sender == room.MasterJoinNumber
                : sender == view.OwnerJoinNumber;
        }

        /// <summary>
        /// On the master of a room, creates the scene view's resource as a room object at the view's pose in
        /// <paramref name="group"/> and activates it; elsewhere, or without a view or resource, logs why not.
        /// </summary>
        public static void InstantiateSceneObject(RelaySceneView? sceneView, byte group)
        {
            if (sceneView is null || string.IsNullOrEmpty(sceneView.ResourceName))
            {
                s_log.Error("RelaySceneView can't be instantiated");
                return;
            }
            if (RelayClient.IsConnected && RelayClient.InRoom && RelayClient.IsMaster)
            {
                var transform = sceneView.Transform;
                RelayClient.CreateRoomObject(sceneView.ResourceName, transform.Position, transform.Rotation, group)?.SetActive(true);
                return;
            }
            s_log.Error("Failed to InstantiateSceneObject template: " + sceneView.ResourceName + ". Client is not the MasterClient in this room.");
        }

        /// <summary>
        /// The player's custom property <paramref name="key"/> as a <typeparamref name="T"/>: the default when the player,
        /// its properties or the key is missing; null when null is stored. A value of another type comes from a peer that
        /// does not speak this protocol: it gives the default, with a warning, rather than an invalid cast.
        /// </summary>
        public static T GetValue<T>(RelayPlayer? player, string key, T defaultValue)
        {
            var properties = player?.CustomProperties;
            if (properties is null || !properties.TryGetValue(key, out var value)) return defaultValue;
            if (value is null) return default!;
            if (value is T typed) return typed;
            s_log.WarnFormat("Player property '{0}' holds a {1}, not a {2}; reading the default", key, value.GetType().Name, typeof(T).Name);
            return defaultValue;
        }
    }
}
