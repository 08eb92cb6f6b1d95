using System;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// Shaders in data are their names ("Unlit/Color"), found with <see cref="Shader.Find"/>: a built-in or one the game
    /// registered before loading. An unknown name is a data error rather than a material that silently draws nothing.
    /// </summary>
    internal sealed class ShaderNameConverter : IFieldConverter
    {
        public bool CanConvert(Type type) => type == typeof(Shader);

        public object? Read(JsonElement value, Type type, DataReader reader)
        {
            if (value.ValueKind != JsonValueKind.String) throw reader.Expected("a shader name", value);
            var name = value.GetString()!;
            return Shader.Find(name) ?? throw reader.Fail($"unknown shader '{name}' (not built in, and not registered with Shader.Register).");
        }

        public void Write(Utf8JsonWriter writer, object value, Type type, DataWriter context) => writer.WriteStringValue(((Shader)value).Name);
    }
}
