using System;
using System.Security.Cryptography;
using System.Text;
using Stage;

namespace Ostrel.Races
{
    public partial class PvpManager
    {
        /// <summary>The preference that keeps this installation's key for naming its fallback room.</summary>
        public const string RoomKeyPreference = "relay.room_key";

        /// <summary>
        /// The name of this installation's fallback room. A room's name reaches every client in it, so it is not the device
        /// identifier itself but a keyed hash of it (16 hex characters) under a random key made once and kept in the
        /// preferences: stable for the installation, telling nothing about the device. Nothing in the protocol reads it.
        /// </summary>
        public static string DeviceRoomName()
        {
            var key = RoomKey();
            var hash = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(AppInfo.DeviceUniqueIdentifier));
            return Convert.ToHexStringLower(hash, 0, 8);
        }

        private static byte[] RoomKey()
        {
            var stored = Preferences.GetString(RoomKeyPreference, null);
            if (stored is not null)
            {
                try
                {
                    var known = Convert.FromBase64String(stored);
                    if (known.Length == 32) return known;
                }
                catch (FormatException)
                {
                }
                s_log.Warn("The stored key of the fallback room's name is damaged; a new one is made.");
            }
            var key = RandomNumberGenerator.GetBytes(32);
            Preferences.SetString(RoomKeyPreference, Convert.ToBase64String(key));
            Preferences.Save();
            return key;
        }
    }
}
