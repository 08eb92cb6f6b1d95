/*
 * Maps a level leaderboard to and from its stored JSON record, one member at a time;
 * DummyFirebaseApi then announces the entries under the stored Name, even when it differs from the
 * board requested.
 */
using System;
using System.Text.Json;
using static Ostrel.Economy.RemoteRecordJson;

namespace Ostrel.Economy
{
    /// <summary>One level leaderboard: its entries in stored order, and the name they are filed under.</summary>
    public class RemoteLeaderBoard : IRemoteRecord
    {
        public LevelLeaderBoardUserReference[] Users = Array.Empty<LevelLeaderBoardUserReference>();

        public string Name = "";

        public RemoteLeaderBoard()
        {
        }

        void IRemoteRecord.WriteMembers(Utf8JsonWriter writer)
        {
            // The field names double as the JSON keys, so renaming a field changes the stored
            // format.
            WriteRecords(writer, nameof(Users), Users);
            WriteText(writer, nameof(Name), Name);
        }

        void IRemoteRecord.ReadMember(string name, JsonElement value)
        {
            const string record = nameof(RemoteLeaderBoard);
            // An unknown name matches no case and is skipped, leaving both fields as they were.
            switch (name)
            {
                case nameof(Users): Users = Records<LevelLeaderBoardUserReference>(value, record, name); break;
                case nameof(Name): Name = Text(value, record, name); break;
            }
        }

        void IRemoteRecord.OnRead()
        {
        }
    }
}
