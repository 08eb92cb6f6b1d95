/*
 * Reads one member of an object, or the elements of a list, as a given type. A key here is a
 * single member name, not a path. Scalar getters look the member up with TryGetMember and pass it
 * through Read to Convert; list getters take the list from MemberList or OwnList and convert it
 * element by element. Convert is where a checked read turns a failed conversion into an error with
 * file and place, so new getters should go through it.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace TamrelFramework
{
    public partial class RawNode
    {
        /// <summary>
        /// The default stands in for a missing member only. With a default of 5, a missing member
        /// gives 5, a null one 0, and a double 2.5 gives 2, since halves round to the even number.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0)
            => TryGetMember(key, out var v) ? Read(key, v, RawValue.ToInt, "a whole number") : defaultValue;

        /// <summary>
        /// A negative whole number such as -1 overflows and fails; it does not wrap round to a
        /// large value.
        /// </summary>
        public uint GetUInt(string key, uint defaultValue = 0)
            => TryGetMember(key, out var v) ? Read(key, v, RawValue.ToUInt, "a whole number from 0") : defaultValue;

        /// <summary>The stored 64-bit integer itself: any other kind of member is an invalid cast.</summary>
        public long GetLong(string key, long defaultValue = 0)
            => TryGetMember(key, out var v) ? Read(key, v, static x => (long)x!, "a whole number") : defaultValue;

        public float GetFloat(string key, float defaultValue = 0)
            => TryGetMember(key, out var v) ? Read(key, v, RawValue.ToFloat, "a number") : defaultValue;

        public double GetDouble(string key, double defaultValue = 0)
            => TryGetMember(key, out var v) ? Read(key, v, RawValue.ToDouble, "a number") : defaultValue;

        /// <summary>
        /// A null member gives null, even when the default is a text. Numbers come back as
        /// invariant text.
        /// </summary>
        public string? GetString(string key, string? defaultValue = "")
            => TryGetMember(key, out var v) ? Read(key, v, Text, "a text") : defaultValue;

        /// <summary>
        /// Any number but zero is true, and a null member is false whatever the default. Of the
        /// texts only "true" and "false" convert, in any letter case; "1" as a text fails.
        /// </summary>
        public bool GetBool(string key, bool defaultValue = false)
            => TryGetMember(key, out var v) ? Read(key, v, RawValue.ToBool, "true or false") : defaultValue;

        public int[] GetIntArray(string key) => ToArray(PathOf(key), MemberList(key), RawValue.ToInt, "a whole number");

        public int[] GetIntArray() => ToArray(m_path, OwnList(), RawValue.ToInt, "a whole number");

        public float[] GetFloatArray(string key) => ToArray(PathOf(key), MemberList(key), RawValue.ToFloat, "a number");

        public float[] GetFloatArray() => ToArray(m_path, OwnList(), RawValue.ToFloat, "a number");

        public double[] GetDoubleArray(string key) => ToArray(PathOf(key), MemberList(key), RawValue.ToDouble, "a number");

        public double[] GetDoubleArray() => ToArray(m_path, OwnList(), RawValue.ToDouble, "a number");

        /// <summary>
        /// Null elements become empty texts, so the array holds no null, unlike GetString.
        /// </summary>
        public string[] GetStringArray(string key) => ToArray(PathOf(key), MemberList(key), static v => RawValue.ToText(v) ?? string.Empty, "a text");

        public string[] GetStringArray() => ToArray(m_path, OwnList(), static v => RawValue.ToText(v) ?? string.Empty, "a text");

        public List<Dictionary<string, object?>?> GetObjectArray(string key) => ToObjectArray(PathOf(key), MemberList(key));

        public List<Dictionary<string, object?>?> GetObjectArray() => ToObjectArray(m_path, OwnList());

        private bool TryGetMember(string key, out object? value)
        {
            // Without data each key is simply missing; with data that is no object, the dictionary
            // property below throws.
            if (m_rawData is null)
            {
                value = null;
                return false;
            }
            return dictionary.TryGetValue(key, out value);
        }

        /// <summary>
        /// A member's value converted; for a checked read a value the conversion refuses is an error naming the file and
        /// the member, otherwise the conversion's own error.
        /// </summary>
        private T Read<T>(string key, object? value, Func<object?, T> convert, string kind) => Convert(PathOf(key), value, convert, kind);

        private T Convert<T>(string place, object? value, Func<object?, T> convert, string kind)
        {
            if (m_file is null) return convert(value);
            try
            {
                return convert(value);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or NullReferenceException)
            {
                // The filter names what the conversions throw: a text that is no number, a value
                // of another kind, a number out of range, and null unboxed by GetLong. Reading
                // 'abc' as an int at "unit.hp" reports that place with "'abc' is not a whole
                // number", and keeps the cause as the inner exception.
                throw Fault(place, Shown(value) + " is not " + kind, inner: e);
            }
        }

        // A text member; a list or an object is no text (its runtime text would be its type's name).
        private static string? Text(object? value)
            => value is List<object?> or Dictionary<string, object?> ? throw new InvalidCastException("not a text") : RawValue.ToText(value);

        // A null member reads as an empty list, as a null intermediate of a path reads as an empty object.
        private List<object?>? MemberList(string key)
        {
            if (!TryGetMember(key, out var v)) return null;
            return v switch
            {
                null => null,
                List<object?> list => list,
                _ when m_file is not null => throw Fault(PathOf(key), "must be a list, not " + Shown(v)),
                _ => (List<object?>)v,
            };
        }

        /// <summary>
        /// Null without data, which the array builders turn into an empty result; data that is no
        /// list throws.
        /// </summary>
        private List<object?>? OwnList() => m_rawData is null ? null : array;

        private T[] ToArray<T>(string place, List<object?>? list, Func<object?, T> convert, string kind)
        {
            if (list is null) return System.Array.Empty<T>();
            var result = new T[list.Count];
            // Each element gets its own place, so in the list [1, "x", 3] under "ids" the error
            // names "ids[1]". The first failure ends the whole read.
            for (int i = 0; i < result.Length; i++) result[i] = Convert(place + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", list[i], convert, kind);
            return result;
        }

        private List<Dictionary<string, object?>?> ToObjectArray(string place, List<object?>? list)
        {
            // The list is new but its dictionaries are the node's own, so changing one changes the
            // data. Null elements stay null and keep their index, because casting null succeeds.
            var result = new List<Dictionary<string, object?>?>(list?.Count ?? 0);
            if (list is null) return result;
            for (int i = 0; i < list.Count; i++)
                result.Add(Convert(place + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", list[i], static e => (Dictionary<string, object?>?)e, "an object"));
            return result;
        }
    }
}
