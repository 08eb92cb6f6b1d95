using System;
using System.IO;
using System.Text.Json;
using TamrelFramework;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// Reads a <see cref="LevelDef"/> inside a data asset from the object the levels file uses for it, through the
    /// record's own checks; a faulty record fails the asset's load with the asset's file and field.
    /// </summary>
    internal sealed class LevelDefConverter : IFieldConverter
    {
        // The level's own file is the reader's, which names it.
        private const string LevelFile = "(level)";

        public bool CanConvert(Type type) => type == typeof(LevelDef);

        public object? Read(JsonElement value, Type type, DataReader reader)
        {
            if (value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.Object) throw reader.Fail("expected a level object.");
            try
            {
                // Checked as the level table's records are; the reader names this asset's file and the level's place.
                return new LevelDef(RawNode.Checked(RawNodeUtils.FromJSON(value.GetRawText()).GetRawData(), LevelFile));
            }
            catch (DataFormatException e)
            {
                throw reader.Fail(e.ObjectPath.Length == 0 ? e.Detail : e.ObjectPath + ": " + e.Detail);
            }
        }

        public void Write(Utf8JsonWriter writer, object value, Type type, DataWriter context)
        {
            var level = (LevelDef)value;
            writer.WriteStartObject();
            writer.WriteString("key", level.key);
            writer.WriteString("scene", level.scene);
            writer.WriteNumber("reward", level.reward);
            writer.WriteStartArray("star_times");
            foreach (var t in level.starTimes) writer.WriteNumberValue(t);
            writer.WriteEndArray();
            writer.WriteStartArray("star_awards");
            foreach (var a in level.starAwards) writer.WriteNumberValue(a);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
    }
}
