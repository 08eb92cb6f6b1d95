using System;
using System.Text.Json;
using Stage;
using static Ostrel.Economy.RemoteRecordJson;

namespace Ostrel.Economy
{
    /// <summary>One league as the player sees it: its members, its zones and the end of its round.</summary>
    public class League : IRemoteRecord
    {
        /// <summary>The league id; the online API replaces it by the id it was read under.</summary>
        public string Id = "";

        public string Name = "";

        public ScoredUserReference[] Users = Array.Empty<ScoredUserReference>();

        /// <summary>The size of the promotion zone.</summary>
        public int WinnerCount;

        /// <summary>The size of the demotion zone the league screens show.</summary>
        public int LoserCount;

        /// <summary>The round's end in whole seconds since 1970 UTC; kept in step with <see cref="utcRaundEndTime"/> at each read and write.</summary>
        internal long EndTimeStamp;

        /// <summary>The round's end, a UTC instant; not stored itself.</summary>
        public DateTime utcRaundEndTime = DateTime.UnixEpoch;

        public League(string id, string leagueName, ScoredUserReference[] users, int winnerCount, DateTime raundEndTime)
        {
            Id = id;
            Name = leagueName;
            Users = users ?? Array.Empty<ScoredUserReference>();
            WinnerCount = winnerCount;
            LoserCount = 5;
            utcRaundEndTime = raundEndTime;
            EndTimeStamp = ToTimeStamp(raundEndTime);
        }

        internal League()
        {
        }

        /// <summary>The instant <paramref name="seconds"/> after 1970 UTC; beyond the dates .NET holds, the nearest one it holds.</summary>
        public static DateTime FromTimeStamp(long seconds)
        {
            const long min = -62135596800L; // 0001-01-01T00:00:00Z
            const long max = 253402300799L; // 9999-12-31T23:59:59Z
            if (seconds < min) return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
            if (seconds > max) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
            return DateTime.UnixEpoch.AddSeconds(seconds);
        }

        /// <summary>Whole seconds from 1970 UTC to <paramref name="utc"/>, the fraction cut toward zero; a local time counts in <see cref="WallClock.LocalZone"/>.</summary>
        public static long ToTimeStamp(DateTime utc)
        {
            if (utc.Kind == DateTimeKind.Local) utc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(utc, DateTimeKind.Unspecified), WallClock.LocalZone);
            return (utc.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;
        }

        void IRemoteRecord.WriteMembers(Utf8JsonWriter writer)
        {
            EndTimeStamp = ToTimeStamp(utcRaundEndTime);
            WriteText(writer, nameof(Id), Id);
            WriteText(writer, nameof(Name), Name);
            WriteRecords(writer, nameof(Users), Users);
            writer.WriteNumber(nameof(WinnerCount), WinnerCount);
            writer.WriteNumber(nameof(LoserCount), LoserCount);
            writer.WriteNumber(nameof(EndTimeStamp), EndTimeStamp);
        }

        void IRemoteRecord.ReadMember(string name, JsonElement value)
        {
            const string record = nameof(League);
            switch (name)
            {
                case nameof(Id): Id = Text(value, record, name); break;
                case nameof(Name): Name = Text(value, record, name); break;
                case nameof(Users): Users = Records<ScoredUserReference>(value, record, name); break;
                case nameof(WinnerCount): WinnerCount = Int(value, record, name); break;
                case nameof(LoserCount): LoserCount = Int(value, record, name); break;
                case nameof(EndTimeStamp): EndTimeStamp = Long(value, record, name); break;
            }
        }

        void IRemoteRecord.OnRead() => utcRaundEndTime = FromTimeStamp(EndTimeStamp);

        public override string ToString() => "League(" + Id + ", " + Users.Length + " members, ends " + utcRaundEndTime.ToString("O") + ")";
    }
}
