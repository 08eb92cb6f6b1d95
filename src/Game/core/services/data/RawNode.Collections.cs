/*
 * Turns what lies below a RawNode into typed arrays, dictionaries and ordered key-node pairs, and
 * merges or filters the members of objects. The factory readers reach a node through GetNode and
 * wrap each child as a node of its own, so a checked read keeps its file and place down to the
 * factory. Merging and filtering work on the raw dictionaries, and the nodes built there carry no
 * file, so their getters raise the runtime's conversion errors. SetValue and Concatenate write to
 * the wrapped dictionary, WithFallback and ExceptNodes to a new one.
 */
using System;
using System.Collections.Generic;

namespace TamrelFramework
{
    public partial class RawNode
    {
        /// <summary>
        /// Null until the first enumeration; members added to the dictionary later do not reach an
        /// array already built.
        /// </summary>
        private KeyValuePair<string, RawNode>[]? m_sortedPairs;
        private KeyValuePair<string, RawNode>[]? m_unsortedPairs;

        public T[] GetArray<T>(string key, Func<RawNode, T> factory)
        {
            ArgumentNullException.ThrowIfNull(factory);
            // A path that leads nowhere gives a node without data, whose list is empty: the result
            // is an empty array and the factory is not called.
            var node = GetNode(key, '/');
            var list = node.array;
            var result = new T[list.Count];
            for (int i = 0; i < result.Length; i++) result[i] = factory(node.GetNode(i));
            return result;
        }

        public T[] GetArray<T>(string key, Func<RawNode, int, T> factory)
        {
            ArgumentNullException.ThrowIfNull(factory);
            var node = GetNode(key, '/');
            var list = node.array;
            var result = new T[list.Count];
            for (int i = 0; i < result.Length; i++) result[i] = factory(node.GetNode(i), i);
            return result;
        }

        public Dictionary<string, T> GetDictionary<T>(string key, Func<string, RawNode, T> factory)
        {
            ArgumentNullException.ThrowIfNull(factory);
            var node = GetNode(key, '/');
            var result = new Dictionary<string, T>();
            foreach (var member in node.dictionary)
                result[member.Key] = factory(member.Key, node.GetNode(member.Key, '/'));
            return result;
        }

        /// <summary>Members sorted by key in the invariant linguistic order; built on the first enumeration and kept.</summary>
        public IEnumerable<KeyValuePair<string, RawNode>> GetSortedCollection()
        {
            if (m_rawData is null) yield break;
            m_sortedPairs ??= BuildPairs(sorted: true);
            foreach (var pair in m_sortedPairs) yield return pair;
        }

        /// <summary>Members in dictionary order; built on the first enumeration and kept.</summary>
        public IEnumerable<KeyValuePair<string, RawNode>> GetUnsortedCollection()
        {
            if (m_rawData is null) yield break;
            m_unsortedPairs ??= BuildPairs(sorted: false);
            foreach (var pair in m_unsortedPairs) yield return pair;
        }

        /// <summary>
        /// On a node with data the write is seen by other nodes over the same dictionary. The value
        /// keeps its type: an int stored here reads with GetInt, but GetLong refuses it.
        /// </summary>
        public void SetValue<T>(string key, T value) => dictionary[key] = value;

        /// <summary>Adds the members of <paramref name="node"/> that this node lacks to this node's own dictionary.</summary>
        public RawNode Concatenate(RawNode? node)
        {
            if (node is null) return this;
            // Read once, because a node without data gives a new dictionary at each read, and the
            // returned node must wrap the one that was filled.
            var own = dictionary;
            foreach (var member in node.dictionary) own.TryAdd(member.Key, member.Value);
            return new RawNode(own);
        }

        /// <summary>A copy of this node's members plus those of <paramref name="fallback"/> it lacks; this node is unchanged.</summary>
        public RawNode WithFallback(RawNode? fallback)
        {
            if (fallback is null) return this;
            var copy = new Dictionary<string, object?>(dictionary);
            // A null member counts as present: {a: null} with the fallback {a: 1, b: 2} gives {a:
            // null, b: 2}.
            foreach (var member in fallback.dictionary) copy.TryAdd(member.Key, member.Value);
            return new RawNode(copy);
        }

        public RawNode ExceptNodes(string[] keys)
        {
            ArgumentNullException.ThrowIfNull(keys);
            var result = new Dictionary<string, object?>();
            foreach (var member in dictionary)
                if (Array.IndexOf(keys, member.Key) < 0) result.Add(member.Key, member.Value);
            return new RawNode(result);
        }

        private KeyValuePair<string, RawNode>[] BuildPairs(bool sorted)
        {
            var dict = dictionary;
            var pairs = new KeyValuePair<string, RawNode>[dict.Count];
            int i = 0;
            // Children are wrapped directly, without GetNode, so a key holding '/' is not split
            // and the child's id stays null.
            foreach (var member in dict) pairs[i++] = new KeyValuePair<string, RawNode>(member.Key, Child(member.Value, PathOf(member.Key)));
            if (sorted) Array.Sort(pairs, static (a, b) => InvariantOrder.Instance.Compare(a.Key, b.Key));
            return pairs;
        }
    }
}
