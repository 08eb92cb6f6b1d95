/*
 * Holds the user records that RemoteRecordJson writes to and reads from the hosted database.
 * RemoteRecordJson makes an empty record through the parameterless constructor, then calls the
 * interface methods, which forward to virtual ones, so the profile's overrides run even through a
 * base reference. Writing goes base members first, then the profile's own; reading works member by
 * member, and names the profile does not know fall through to the base. The stored keys come from
 * nameof, so renaming a field changes the stored form, and values kept under the old key are then
 * ignored on reading.
 */
using System;
using System.Text.Json;
using Ostrel.Shell;
using static Ostrel.Economy.RemoteRecordJson;

namespace Ostrel.Economy
{
    /// <summary>The base of the user records of the hosted database.</summary>
    public class UserReference : IRemoteRecord
    {
        /// <summary>The hosted sign-in's user id.</summary>
        public string Id = "";

        /// <summary>The name shown for the user.</summary>
        public string Name = "";

        public UserReference(string userId, string userName)
        {
            Id = userId;
            Name = userName;
        }

        /// <summary>
        /// Called by the factory table of RemoteRecordJson before any member is read, so a member
        /// absent from the JSON keeps the initial value of its field.
        /// </summary>
        internal UserReference()
        {
        }

        void IRemoteRecord.WriteMembers(Utf8JsonWriter writer) => WriteMembers(writer);

        void IRemoteRecord.ReadMember(string name, JsonElement value) => ReadMember(name, value);

        /// <summary>
        /// Neither record has work to do after reading. This is not virtual, so a derived record
        /// that needs the step must implement the interface member again.
        /// </summary>
        void IRemoteRecord.OnRead()
        {
        }

        private protected virtual void WriteMembers(Utf8JsonWriter writer)
        {
            WriteText(writer, nameof(Id), Id);
            WriteText(writer, nameof(Name), Name);
        }

        private protected virtual void ReadMember(string name, JsonElement value)
        {
            // Taken from the running type, so a bad Id in a profile is reported as
            // "RemoteUserProfile.Id" and not under the base's name.
            var record = GetType().Name;
            // Without a default case, an unknown name ends here unread. If a key occurs twice, the
            // later value wins, because each match simply assigns.
            switch (name)
            {
                case nameof(Id): Id = Text(value, record, name); break;
                case nameof(Name): Name = Text(value, record, name); break;
            }
        }

        public override string ToString() => GetType().Name + "(" + Id + ", " + Name + ")";
    }

    /// <summary>The player's profile, mirrored whole to the user's path of the hosted database.</summary>
    public class RemoteUserProfile : UserReference
    {
        /// <summary>
        /// Numbers missing or null in the JSON stay 0; a value outside 32 bits fails the whole read
        /// instead of being cut.
        /// </summary>
        public int BestScore;
        public int Gold;
        public int Tickets;
        public int SpinGoldFee;
        public int SpinTicketsFee;
        public int CanSpinCount;
        public int Rating;
        public bool AdsDisabled;
        public string ActiveKnife = "";
        public string ActiveCharacter = "";
        public string ActiveBox = "";
        public string[] Knives = Array.Empty<string>();
        public string[] Characters = Array.Empty<string>();
        public string[] Boxes = Array.Empty<string>();
        /// <summary>
        /// Stored apart from levelData, and neither reading nor writing compares the two, so code
        /// that fills them must keep their length and order in step.
        /// </summary>
        public string[] Levels = Array.Empty<string>();
        public string[] Chapters = Array.Empty<string>();
        public string[] GrabbedSets = Array.Empty<string>();
        public int PvpLevelsStarted;
        public int RouletteSpined;
        public int PvpLevelsWon;

        /// <summary>The player's current league id; the upload leaves it empty.</summary>
        public string League = "";

        /// <summary>One entry per key of <see cref="Levels"/>: that level's best result, or none.</summary>
        public LevelData?[] levelData = Array.Empty<LevelData?>();

        /// <summary>
        /// Sets only the identity: until ActiveKnife is filled in, IsEmty returns true for the new
        /// profile.
        /// </summary>
        public RemoteUserProfile(string userId, string userName)
            : base(userId, userName)
        {
        }

        internal RemoteUserProfile()
        {
        }

        /// <summary>Whether the stored profile counts as none: it has no active knife.</summary>
        public bool IsEmty() => string.IsNullOrEmpty(ActiveKnife);

        private protected override void WriteMembers(Utf8JsonWriter writer)
        {
            // Puts Id and Name ahead of the profile's members. The order shapes only the stored
            // text, since reading matches by name. A field added to the class needs a line both
            // here and in ReadMember, or it is lost between save and load.
            base.WriteMembers(writer);
            writer.WriteNumber(nameof(BestScore), BestScore);
            writer.WriteNumber(nameof(Gold), Gold);
            writer.WriteNumber(nameof(Tickets), Tickets);
            writer.WriteNumber(nameof(SpinGoldFee), SpinGoldFee);
            writer.WriteNumber(nameof(SpinTicketsFee), SpinTicketsFee);
            writer.WriteNumber(nameof(CanSpinCount), CanSpinCount);
            writer.WriteNumber(nameof(Rating), Rating);
            writer.WriteBoolean(nameof(AdsDisabled), AdsDisabled);
            WriteText(writer, nameof(ActiveKnife), ActiveKnife);
            WriteText(writer, nameof(ActiveCharacter), ActiveCharacter);
            WriteText(writer, nameof(ActiveBox), ActiveBox);
            WriteTexts(writer, nameof(Knives), Knives);
            WriteTexts(writer, nameof(Characters), Characters);
            WriteTexts(writer, nameof(Boxes), Boxes);
            WriteTexts(writer, nameof(Levels), Levels);
            WriteTexts(writer, nameof(Chapters), Chapters);
            WriteTexts(writer, nameof(GrabbedSets), GrabbedSets);
            writer.WriteNumber(nameof(PvpLevelsStarted), PvpLevelsStarted);
            writer.WriteNumber(nameof(RouletteSpined), RouletteSpined);
            writer.WriteNumber(nameof(PvpLevelsWon), PvpLevelsWon);
            WriteText(writer, nameof(League), League);
            writer.WriteStartArray(nameof(levelData));
            // A null array gives []. A null entry still takes its place, as
            // {"LevelId":"","Stars":0,"Seconds":0}, so the later entries keep their index; it
            // comes back as an empty LevelData, not as null.
            foreach (var data in levelData ?? Array.Empty<LevelData?>())
            {
                writer.WriteStartObject();
                WriteText(writer, nameof(LevelData.LevelId), data?.LevelId);
                writer.WriteNumber(nameof(LevelData.Stars), data?.Stars ?? 0);
                writer.WriteNumber(nameof(LevelData.Seconds), data?.Seconds ?? 0);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }

        private protected override void ReadMember(string name, JsonElement value)
        {
            const string record = nameof(RemoteUserProfile);
            switch (name)
            {
                case nameof(BestScore): BestScore = Int(value, record, name); break;
                case nameof(Gold): Gold = Int(value, record, name); break;
                case nameof(Tickets): Tickets = Int(value, record, name); break;
                case nameof(SpinGoldFee): SpinGoldFee = Int(value, record, name); break;
                case nameof(SpinTicketsFee): SpinTicketsFee = Int(value, record, name); break;
                case nameof(CanSpinCount): CanSpinCount = Int(value, record, name); break;
                case nameof(Rating): Rating = Int(value, record, name); break;
                case nameof(AdsDisabled): AdsDisabled = Flag(value, record, name); break;
                case nameof(ActiveKnife): ActiveKnife = Text(value, record, name); break;
                case nameof(ActiveCharacter): ActiveCharacter = Text(value, record, name); break;
                case nameof(ActiveBox): ActiveBox = Text(value, record, name); break;
                case nameof(Knives): Knives = Texts(value, record, name); break;
                case nameof(Characters): Characters = Texts(value, record, name); break;
                case nameof(Boxes): Boxes = Texts(value, record, name); break;
                case nameof(Levels): Levels = Texts(value, record, name); break;
                case nameof(Chapters): Chapters = Texts(value, record, name); break;
                case nameof(GrabbedSets): GrabbedSets = Texts(value, record, name); break;
                case nameof(PvpLevelsStarted): PvpLevelsStarted = Int(value, record, name); break;
                case nameof(RouletteSpined): RouletteSpined = Int(value, record, name); break;
                case nameof(PvpLevelsWon): PvpLevelsWon = Int(value, record, name); break;
                case nameof(League): League = Text(value, record, name); break;
                case nameof(levelData): levelData = ReadLevelData(value); break;
                // Id and Name reach the base this way; a name unknown there too is dropped without
                // an error.
                default: base.ReadMember(name, value); break;
            }
        }

        /// <summary>
        /// LevelData has no entry in the factory table of RemoteRecordJson, so its elements are
        /// read by hand here, under the same rules as Records. Entries of the result are never
        /// null, although the element type allows it.
        /// </summary>
        private static LevelData?[] ReadLevelData(JsonElement value)
        {
            const string record = nameof(RemoteUserProfile);
            if (value.ValueKind != JsonValueKind.Array) throw new FormatException(record + ".levelData: an array was expected, got " + value.ValueKind);
            var result = new LevelData?[value.GetArrayLength()];
            int i = 0;
            foreach (var element in value.EnumerateArray())
            {
                // The index goes into the error text: a text stored as Stars in the third entry
                // fails with "RemoteUserProfile.levelData[2].Stars: an integer was expected, got
                // String".
                var member = "levelData[" + i + "]";
                if (element.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null))
                    throw new FormatException(record + "." + member + ": an object was expected, got " + element.ValueKind);
                // A missing entry reads as the object of empty fields it is written as.
                var data = new LevelData("", 0, 0);
                if (element.ValueKind == JsonValueKind.Object)
                {
                    foreach (var field in element.EnumerateObject())
                    {
                        // ReadRecord skips nulls only among a record's direct members, so these
                        // nested fields need their own check; without it a null Stars or Seconds
                        // would make Int throw instead of staying 0.
                        if (field.Value.ValueKind == JsonValueKind.Null) continue;
                        switch (field.Name)
                        {
                            case nameof(LevelData.LevelId): data.LevelId = Text(field.Value, record, member + ".LevelId"); break;
                            case nameof(LevelData.Stars): data.Stars = Int(field.Value, record, member + ".Stars"); break;
                            case nameof(LevelData.Seconds): data.Seconds = Int(field.Value, record, member + ".Seconds"); break;
                        }
                    }
                }
                // The index moves on only once the entry is stored, so the messages above name the
                // element being read.
                result[i++] = data;
            }
            return result;
        }
    }
}
