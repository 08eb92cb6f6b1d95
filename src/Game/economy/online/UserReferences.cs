using System.Text.Json;
using static Ostrel.Economy.RemoteRecordJson;

namespace Ostrel.Economy
{
    /// <summary>A member of a league, or an entry of a global leaderboard.</summary>
    public class ScoredUserReference : UserReference
    {
        /// <summary>How the entry moved since the player last looked at the same league.</summary>
        public enum EntryOffsetDirection
        {
            none = 0,

            /// <summary>To a better place.</summary>
            up = -1,

            /// <summary>To a worse place.</summary>
            down = 1,
        }

        public EntryOffsetDirection OffsetDirection;

        /// <summary>The league or leaderboard score; never below 0 after a write by the game.</summary>
        public int Score;

        public ScoredUserReference(int score, string userId, string userName)
            : base(userId, userName)
        {
            Score = score;
        }

        internal ScoredUserReference()
        {
        }

        private protected override void WriteMembers(Utf8JsonWriter writer)
        {
            base.WriteMembers(writer);
            writer.WriteNumber(nameof(OffsetDirection), (int)OffsetDirection);
            writer.WriteNumber(nameof(Score), Score);
        }

        private protected override void ReadMember(string name, JsonElement value)
        {
            const string record = nameof(ScoredUserReference);
            switch (name)
            {
                case nameof(OffsetDirection): OffsetDirection = (EntryOffsetDirection)Int(value, record, name); break;
                case nameof(Score): Score = Int(value, record, name); break;
                default: base.ReadMember(name, value); break;
            }
        }
    }

    /// <summary>An entry of a level leaderboard: the run's time, stars and skins.</summary>
    public class LevelLeaderBoardUserReference : UserReference
    {
        /// <summary>Key of the entry's character skin.</summary>
        public string Character = "";

        /// <summary>Key of the entry's box skin.</summary>
        public string Box = "";

        /// <summary>Key of the entry's weapon skin.</summary>
        public string Knife = "";

        public int Stars;

        /// <summary>The run's time in milliseconds.</summary>
        public int Time;

        public LevelLeaderBoardUserReference(string userId, string userName, int time, int stars, string character, string box, string knife)
            : base(userId, userName)
        {
            Time = time;
            Stars = stars;
            Character = character;
            Box = box;
            Knife = knife;
        }

        internal LevelLeaderBoardUserReference()
        {
        }

        private protected override void WriteMembers(Utf8JsonWriter writer)
        {
            base.WriteMembers(writer);
            WriteText(writer, nameof(Character), Character);
            WriteText(writer, nameof(Box), Box);
            WriteText(writer, nameof(Knife), Knife);
            writer.WriteNumber(nameof(Stars), Stars);
            writer.WriteNumber(nameof(Time), Time);
        }

        private protected override void ReadMember(string name, JsonElement value)
        {
            const string record = nameof(LevelLeaderBoardUserReference);
            switch (name)
            {
                case nameof(Character): Character = Text(value, record, name); break;
                case nameof(Box): Box = Text(value, record, name); break;
                case nameof(Knife): Knife = Text(value, record, name); break;
                case nameof(Stars): Stars = Int(value, record, name); break;
                case nameof(Time): Time = Int(value, record, name); break;
                default: base.ReadMember(name, value); break;
            }
        }
    }
}
