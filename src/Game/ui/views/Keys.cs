using System;
using System.Runtime.CompilerServices;

namespace Ostrel.Arch.View
{
    /// <summary>The identity of a model among its siblings.</summary>
    public abstract class Key : IEquatable<Key>
    {
        public abstract bool Equals(Key? other);

        public override bool Equals(object? obj) => Equals(obj as Key);

        /// <summary>The identity hash of the key object; keys with an equality of their own override it.</summary>
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

        public static bool operator ==(Key? left, Key? right) => left is null ? right is null : left.Equals(right);

        public static bool operator !=(Key? left, Key? right) => !(left == right);

        public static Key Of(object value) => new ObjectKey(value);

        public static implicit operator Key(string value) => new ObjectKey(value);
    }

    /// <summary>A key over a value: items keyed by their data (a string, a number) match when the values are equal.</summary>
    public sealed class ObjectKey : Key
    {
        public readonly object value;

        public ObjectKey(object value)
        {
            this.value = value ?? throw new ArgumentNullException(nameof(value));
        }

        public override bool Equals(Key? other)
            => other is ObjectKey key && (ReferenceEquals(value, key.value) || value.Equals(key.value));

        public override int GetHashCode() => value.GetHashCode();

        public override string ToString() => "ObjectKey(" + value + ")";
    }

    /// <summary>A key equal only to itself: the identity of a model of which one exists at a time.</summary>
    public class GlobalKey : Key
    {
        public override bool Equals(Key? other) => ReferenceEquals(this, other);

        public bool Equals(GlobalKey? other) => ReferenceEquals(this, other);

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

        public static GlobalKey Of<T>() => GlobalKey<T>.Instance;
    }

    /// <summary>The one global key of the models of type <typeparamref name="T"/>.</summary>
    public sealed class GlobalKey<T> : GlobalKey
    {
        public static readonly GlobalKey<T> Instance = new();

        private GlobalKey()
        {
        }

        public override string ToString() => "GlobalKey<" + typeof(T).Name + ">";
    }
}
