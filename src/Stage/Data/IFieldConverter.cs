using System;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// Teaches the data format a type of its own: how a field of that type reads from JSON, writes to JSON and copies
    /// when an object is instantiated. Register one with <see cref="DataFormat.RegisterConverter"/>; converters
    /// registered later are asked first.
    /// </summary>
    public interface IFieldConverter
    {
        bool CanConvert(Type type);

        /// <summary>Reads a value of <paramref name="type"/>; report bad input with <see cref="DataReader.Fail"/>.</summary>
        object? Read(JsonElement value, Type type, DataReader reader);

        void Write(Utf8JsonWriter writer, object value, Type type, DataWriter context);

        /// <summary>The value an instantiated copy gets; values and immutable objects are shared as they are.</summary>
        object? Copy(object? value, Type type) => value;
    }
}
