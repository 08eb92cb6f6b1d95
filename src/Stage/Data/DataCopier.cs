/*
 * Copies the data fields of one object onto another, following the field list DataFields gives for
 * its type. CopyFields starts a recursive Copy for each field, which tests the value's kind in a
 * fixed order: engine objects, types with a converter, simple values, collections, then plain
 * records. The object map ties the copies together and is only read here.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// Deep-copies data fields for instantiation: collections and nested records are copied, engine objects inside the
    /// copied tree are remapped to their copies, other engine objects (assets, objects outside the tree) are kept.
    /// </summary>
    internal sealed class DataCopier
    {
        /// <summary>
        /// Goes from original to copy. It must hold the whole copied tree before CopyFields runs,
        /// because an object not found is kept as a reference to the original.
        /// </summary>
        private readonly Dictionary<StageObject, StageObject> m_map;

        public DataCopier(Dictionary<StageObject, StageObject> map)
        {
            m_map = map;
        }

        /// <summary>Copies every data field of <paramref name="from"/> onto <paramref name="to"/> (same type).</summary>
        public void CopyFields(object from, object to)
        {
            foreach (var f in DataFields.Of(from.GetType()).Fields)
                f.SetValue(to, Copy(f.GetValue(from), f.FieldType, 0));
        }

        private object? Copy(object? value, Type declared, int depth)
        {
            if (value is null) return null;
            // Depth restarts at 0 for each field and grows with each collection or record, so
            // records that refer back to themselves end here rather than overflowing the stack.
            if (depth > 64) throw new InvalidOperationException("Data nested deeper than 64 levels (a cycle of records?).");
            // Engine objects are swapped or kept but never entered, so links between them cannot
            // cause endless recursion.
            if (value is StageObject so) return m_map.TryGetValue(so, out var mapped) ? mapped : so;
            // The runtime type decides, so a derived record in a base-typed field is copied as its
            // own type.
            var type = value.GetType();
            var converter = DataFormat.ConverterFor(type);
            if (converter is not null) return converter.Copy(value, type);
            if (value is string || type.IsPrimitive || type.IsEnum || value is decimal) return value;
            if (value is Array array)
            {
                var element = type.GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), element, depth + 1), i);
                return copy;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type)!;
                // No record is kept of lists already copied, so two fields sharing one list end up
                // with two separate lists.
                foreach (var item in src) copy.Add(Copy(item, element, depth + 1));
                return copy;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var element = type.GetGenericArguments()[1];
                var src = (IDictionary)value;
                // The key comparer is part of the dictionary's meaning (a case-blind table stays case-blind).
                var comparer = type.GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                // Only values are copied; the keys are reused as they are.
                foreach (DictionaryEntry e in src) copy[e.Key] = Copy(e.Value, element, depth + 1);
                return copy;
            }
            if (DataFormat.IsPlainRecord(type))
            {
                var copy = DataFormat.CreateInstance(type, null);
                foreach (var f in DataFields.Of(type).Fields) f.SetValue(copy, Copy(f.GetValue(value), f.FieldType, depth + 1));
                // Runs once all fields hold their copies. Nested records finish first, so an outer
                // record sees completed inner ones.
                DataFormat.AfterLoad(copy);
                return copy;
            }
            // Any other type is shared by reference between the original and the copy.
            return value;
        }
    }
}
