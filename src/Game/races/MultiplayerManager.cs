using System.Collections;
using System.Collections.Generic;
using Ostrel.Gameplay;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// An older room manager that nothing in the game uses: it joins a random room of the default lobby, publishes the
    /// player's skins without their kind prefixes, and lets the master make a "CharacterNew" for every player whose
    /// properties change, handed to that player. The race flow of <see cref="PvpManager"/> took its place.
    /// </summary>
    public sealed class MultiplayerManager : RelayBehaviour
    {
        public const string CharacterTemplate = "CharacterNew";

        /// <summary>The default lobby has no name.</summary>
        private const string DefaultLobby = "";

        private static ILog s_log => LogManager.GetLogger(nameof(MultiplayerManager));

        private static readonly WaitSeconds s_createDelay = new(0.75f);

        public bool OfflineMode
        {
            get => RelayClient.Offline;
            set => RelayClient.Offline = value;
        }

        public bool IsConnected => RelayClient.IsConnectedAndReady;

        public bool InRoom => RelayClient.InRoom;

        public bool Connect() => RelayClient.ConnectUsingSettings();

        /// <summary>Asks for a random room of the default lobby; a room is made when none is found.</summary>
        public bool JoinOrCreateRandomRoom() => RelayClient.JoinRandomRoom(DefaultLobby, 0);

        /// <summary>Leaves the room; the disconnect follows in the left callback.</summary>
        public void LeaveRoomAndDisconnect()
        {
            // The relay takes the become-inactive flag of this manager as a plain leave.
            if (RelayClient.IsConnected) RelayClient.LeaveRoom();
        }

        /// <summary>The player's property <paramref name="key"/> as a string; <paramref name="defaultValue"/> when missing.</summary>
        public static string GetValue(RelayPlayer? player, string key, string defaultValue)
            => RelayExtension.GetValue<string?>(player, key, defaultValue) ?? defaultValue;

        /// <summary>In 0.75 s, makes a character for <paramref name="player"/> at the start point, hands it over and skins it.</summary>
        public Routine Create(RelayPlayer player) => StartRoutine(CreateRoutine(player));

        private IEnumerator CreateRoutine(RelayPlayer player)
        {
            yield return s_createDelay;
            s_log.Debug("Create player");
            var start = World.Current.FindFirst<StartPoint>();
            var at = start ? start!.Transform : null;
            var made = RelayClient.Create(CharacterTemplate, at?.Position ?? default, at?.Rotation ?? System.Numerics.Quaternion.Identity);
            if (made is null) yield break;
            made.GetComponent<RelayView>()!.TransferOwnership(player);
            var profile = new CharacterProfile();
            profile.SetSkin(SkinType.Body, "character_" + GetValue(player, CharacterModel.Body, ""));
            profile.SetSkin(SkinType.Weapon, "knife_" + GetValue(player, CharacterModel.Hammer, ""));
            profile.SetSkin(SkinType.Box, "box_" + GetValue(player, CharacterModel.Bucket, ""));
            if (made.GetComponent<CharacterView>() is { } view) view.SetSkin(profile);
            if (player.UserId == RelayClient.Local.UserId) s_log.Debug("LocalPlayer");
        }

        protected override void OnDestroyed()
        {
            if (RelayClient.Offline) RelayClient.LeaveRoom();
        }

        public override void OnConnectedToMaster() => s_log.Debug("OnConnectedToMaster");

        public override void OnJoinedRoom()
        {
            s_log.Debug("OnJoinedRoom " + (RelayClient.IsMaster ? "True" : "False"));
            RelayClient.IncomingPaused = false;
            var account = Locator.Resolve<IAccount>();
            RelayClient.Local.SetCustomProperties(new Dictionary<string, object?>
            {
                [CharacterModel.Body] = Unprefixed(account.activeCharacter.value, "character_"),
                [CharacterModel.Hammer] = Unprefixed(account.activeKnife.value, "knife_"),
                [CharacterModel.Bucket] = Unprefixed(account.activeBox.value, "box_"),
            });
        }

        private static string Unprefixed(string key, string prefix) => key.Replace(prefix, string.Empty);

        public override void OnLeftRoom()
        {
            s_log.Debug("OnLeftRoom");
            RelayClient.Disconnect();
            RelayClient.Offline = true;
        }

        public override void OnCreateRoomFailed(short code, string message)
            => s_log.ErrorFormat("OnCreateRoomFailed: code = {0}, msg = {1}", code, message);

        public override void OnJoinRandomFailed(short code, string message)
        {
            s_log.DebugFormat("OnJoinRandomFailed: code = {0}, msg = {1}", code, message);
            if (code == RelayErrorCode.NoMatchFound) RelayClient.CreateRoom(new RelayRoomOptions(4), DefaultLobby);
        }

        // Kept as it was: every property change of a player, the master's own included, makes one more character for it.
        public override void OnPlayerPropertiesUpdated(RelayPlayer player, IReadOnlyDictionary<string, object?> changed)
        {
            if (RelayClient.IsMaster) Create(player);
        }
    }
}
