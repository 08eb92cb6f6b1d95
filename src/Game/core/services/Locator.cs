/*
 * Keeps two static tables, one from type to service and one from type to a table of names, and
 * neither falls back on the other: a service registered with a name is not found by the unnamed
 * Resolve. Registration has to come before Resolve or Unregister, which throw
 * InvalidOperationException for a missing entry, while TryResolve gives default. To replace a
 * service, unregister it first, since a second registration under the same key throws.
 */
using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Platform
{
    /// <summary>
    /// The process-wide registry of services, filed under the type named in the call (never the object's run-time type),
    /// with an independent table of named services.
    /// </summary>
    public static class Locator
    {
        private static readonly Dictionary<Type, object?> s_services = new();
        private static readonly Dictionary<Type, Dictionary<string, object?>> s_namedServices = new();

        /// <summary>For tests: raised after each registration with its key type and name (null for an unnamed one).</summary>
        internal static Action<Type, string?>? registered;

        public static void Register<T>(T service)
        {
            // Checked before the table changes, so a refused duplicate leaves the first service in
            // place and does not raise registered.
            if (s_services.ContainsKey(typeof(T)))
                throw new InvalidOperationException("Service of type " + typeof(T).Name + " already registered");
            s_services.Add(typeof(T), service);
            registered?.Invoke(typeof(T), null);
        }

        public static void Register<T>(T service, string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (!s_namedServices.TryGetValue(typeof(T), out var named))
            {
                // Ordinal comparison makes names case-sensitive: "Main" and "main" are two
                // entries. This inner table stays, perhaps empty, once its names are unregistered.
                named = new Dictionary<string, object?>(StringComparer.Ordinal);
                s_namedServices.Add(typeof(T), named);
            }
            if (named.ContainsKey(name))
                throw new InvalidOperationException("Service of type " + typeof(T).Name + " with name " + name + " already registered");
            named.Add(name, service);
            registered?.Invoke(typeof(T), name);
        }

        /// <summary>
        /// A missing entry and one registered as null both give default, so the result alone does
        /// not tell them apart.
        /// </summary>
        public static T? TryResolve<T>()
        {
            return s_services.TryGetValue(typeof(T), out var service) ? Cast<T>(service) : default;
        }

        public static T Resolve<T>()
        {
            if (!s_services.TryGetValue(typeof(T), out var service))
                throw new InvalidOperationException("Service of type " + typeof(T).Name + " not registered");
            // A service registered as null comes back as null here (default for a value type),
            // because only a missing key throws.
            return Cast<T>(service)!;
        }

        public static T Resolve<T>(string name)
        {
            // The null test comes first because a dictionary lookup throws ArgumentNullException
            // on a null key; this way a null name ends in the same exception as an unknown one.
            if (name is null || !s_namedServices.TryGetValue(typeof(T), out var named) || !named.TryGetValue(name, out var service))
                throw NamedMissing<T>(name);
            return Cast<T>(service)!;
        }

        public static void Unregister<T>()
        {
            if (!s_services.Remove(typeof(T)))
                throw new InvalidOperationException("Service of type " + typeof(T).Name + " not registered");
        }

        public static void Unregister<T>(string name)
        {
            if (name is null || !s_namedServices.TryGetValue(typeof(T), out var named) || !named.Remove(name))
                throw NamedMissing<T>(name);
        }

        private static InvalidOperationException NamedMissing<T>(string? name)
            => new("Service of type " + typeof(T).Name + " with name " + name + " not registered");

        // A null entry gives null (default for a value type); anything else must really be a T.
        private static T? Cast<T>(object? service) => service is null ? default : (T)service;

        static Locator() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_services.Clear();
            s_namedServices.Clear();
            registered = null;
        }
    }
}
