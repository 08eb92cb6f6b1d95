using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Tweens
{
    /// <summary>Supplies the objects a tween asset animates, by injection name and kind.</summary>
    public interface ITweenAssetInjector
    {
        /// <summary>The object of kind <typeparamref name="T"/> held under <paramref name="name"/>; throws when there is none.</summary>
        T GetInjection<T>(string name) where T : StageObject;
    }

    /// <summary>
    /// A designer-made description of a tween. It names the objects it animates only by injection names; the injector
    /// that plays it supplies them each time a tween is built.
    /// </summary>
    public abstract class TweenAsset : Asset
    {
        public const string DEFAULT_INJECT = "main";

        public abstract string Title { get; }

        /// <summary>A new tween, not started, over the objects the injector gives now.</summary>
        public abstract TweenBase CreateTween(ITweenAssetInjector injector);

        /// <summary>Appends the injections this asset needs, in order.</summary>
        public abstract void RegisterInjections(List<TweenAssetInjection> injections);

        /// <summary>The error an injector raises for a name and kind it does not hold.</summary>
        internal static ArgumentException InjectionNotFound<T>(string name)
            => new("Injection with name " + name + " of type " + typeof(T).Name + " not found");
    }

    /// <summary>One object an asset needs: its injection name and kind.</summary>
    public sealed class TweenAssetInjection
    {
        public TweenAssetInjection(string name, Type type)
        {
            Name = name;
            Type = type;
        }

        public string Name { get; }

        public Type Type { get; }

        public override bool Equals(object? obj)
            => obj is TweenAssetInjection other && string.Equals(Name, other.Name, StringComparison.Ordinal) && Type == other.Type;

        public override int GetHashCode() => (Name?.GetHashCode(StringComparison.Ordinal) ?? 0) ^ (Type?.GetHashCode() ?? 0);

        public override string ToString() => $"{Name} ({Type?.Name})";
    }

    /// <summary>The path ("Group/Item") under which the design tools offer an asset kind.</summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
    public sealed class TweenMenuItemAttribute : Attribute
    {
        public TweenMenuItemAttribute(string name) => Name = name;

        public string Name { get; }
    }
}
