using System.Collections.Generic;

namespace TamrelFramework
{
    public partial class RawNode
    {
        public int GetInt(string key, int defaultValue = 0)
            => TryGetMember(key, out var v) ? RawValue.ToInt(v) : defaultValue;

        public uint GetUInt(string key, uint defaultValue = 0)
            => TryGetMember(key, out var v) ? RawValue.ToUInt(v) : defaultValue;

        /// <summary>The stored 64-bit integer itself: any other kind of member is an invalid cast.</summary>
        public long GetLong(string key, long defaultValue = 0)
            => TryGetMember(key, out var v) ? (long)v! : defaultValue;

        public float GetFloat(string key, float defaultValue = 0)
            => TryGetMember(key, out var v) ? RawValue.ToFloat(v) : defaultValue;

        public double GetDouble(string key, double defaultValue = 0)
            => TryGetMember(key, out var v) ? RawValue.ToDouble(v) : defaultValue;

        public string? GetString(string key, string? defaultValue = "")
            => TryGetMember(key, out var v) ? RawValue.ToText(v) : defaultValue;

        public bool GetBool(string key, bool defaultValue = false)
            => TryGetMember(key, out var v) ? RawValue.ToBool(v) : defaultValue;

        public int[] GetIntArray(string key) => ToIntArray(MemberList(key));

        public int[] GetIntArray() => ToIntArray(OwnList());

        public float[] GetFloatArray(string key) => ToFloatArray(MemberList(key));

        public float[] GetFloatArray() => ToFloatArray(OwnList());

        public double[] GetDoubleArray(string key) => ToDoubleArray(MemberList(key));

        public double[] GetDoubleArray() => ToDoubleArray(OwnList());

        public string[] GetStringArray(string key) => ToStringArray(MemberList(key));

        public string[] GetStringArray() => ToStringArray(OwnList());

        public List<Dictionary<string, object?>?> GetObjectArray(string key) => ToObjectArray(MemberList(key));

        public List<Dictionary<string, object?>?> GetObjectArray() => ToObjectArray(OwnList());

        private bool TryGetMember(string key, out object? value)
        {
            if (m_rawData is null)
            {
                value = null;
                return false;
            }
            return dictionary.TryGetValue(key, out value);
        }

        // A null member reads as an empty list, as a null intermediate of a path reads as an empty object.
        private List<object?>? MemberList(string key) => TryGetMember(key, out var v) ? (List<object?>?)v : null;

        private List<object?>? OwnList() => m_rawData is null ? null : array;

        private static int[] ToIntArray(List<object?>? list)
        {
            if (list is null) return System.Array.Empty<int>();
            var result = new int[list.Count];
            for (int i = 0; i < result.Length; i++) result[i] = RawValue.ToInt(list[i]);
            return result;
        }

        private static float[] ToFloatArray(List<object?>? list)
        {
            if (list is null) return System.Array.Empty<float>();
            var result = new float[list.Count];
            for (int i = 0; i < result.Length; i++) result[i] = RawValue.ToFloat(list[i]);
            return result;
        }

        private static double[] ToDoubleArray(List<object?>? list)
        {
            if (list is null) return System.Array.Empty<double>();
            var result = new double[list.Count];
            for (int i = 0; i < result.Length; i++) result[i] = RawValue.ToDouble(list[i]);
            return result;
        }

        private static string[] ToStringArray(List<object?>? list)
        {
            if (list is null) return System.Array.Empty<string>();
            var result = new string[list.Count];
            for (int i = 0; i < result.Length; i++) result[i] = RawValue.ToText(list[i]) ?? string.Empty;
            return result;
        }

        private static List<Dictionary<string, object?>?> ToObjectArray(List<object?>? list)
        {
            var result = new List<Dictionary<string, object?>?>(list?.Count ?? 0);
            if (list is null) return result;
            foreach (var e in list) result.Add((Dictionary<string, object?>?)e);
            return result;
        }
    }
}
