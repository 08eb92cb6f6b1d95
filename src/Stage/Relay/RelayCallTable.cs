using System;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

namespace Stage
{
    /// <summary>
    /// The <see cref="RelayCallAttribute"/> methods of each component type, found once per type with an invoker compiled
    /// for each, so a remote call costs no reflection.
    /// </summary>
    internal static class RelayCallTable
    {
        private static readonly object s_gate = new();
        private static readonly Dictionary<Type, Dictionary<string, RelayMethod[]>> s_types = new();

        internal sealed class RelayMethod
        {
            private readonly Action<object, object?[], RelaySender> m_invoke;

            public RelayMethod(MethodInfo method)
            {
                Method = method;
                var all = Array.ConvertAll(method.GetParameters(), p => p.ParameterType);
                TakesSender = all.Length > 0 && all[^1] == typeof(RelaySender);
                Parameters = TakesSender ? all[..^1] : all;
                m_invoke = Compile(method, Parameters, TakesSender);
            }

            public MethodInfo Method { get; }

            /// <summary>The parameters a call's arguments fill: the sender, when the method takes it last, is not one.</summary>
            public Type[] Parameters { get; }

            /// <summary>The method's last parameter is the call's <see cref="RelaySender"/>.</summary>
            public bool TakesSender { get; }

            /// <summary>Whether the arguments fit the parameters as a cast of each boxed value would.</summary>
            public bool Accepts(object?[] args)
            {
                if (args.Length != Parameters.Length) return false;
                for (int i = 0; i < args.Length; i++)
                    if (!Fits(args[i], Parameters[i])) return false;
                return true;
            }

            public void Invoke(object target, object?[] args, RelaySender sender) => m_invoke(target, args, sender);

            private static bool Fits(object? value, Type type)
            {
                if (value is null) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
                var target = Nullable.GetUnderlyingType(type) ?? type;
                if (target.IsInstanceOfType(value)) return true;
                // An enum travels as its underlying number, and unboxes back to the enum.
                return target.IsEnum && value.GetType() == Enum.GetUnderlyingType(target);
            }

            private static Action<object, object?[], RelaySender> Compile(MethodInfo method, Type[] parameters, bool takesSender)
            {
                var target = Expression.Parameter(typeof(object), "target");
                var args = Expression.Parameter(typeof(object?[]), "args");
                var sender = Expression.Parameter(typeof(RelaySender), "sender");
                var values = new Expression[parameters.Length + (takesSender ? 1 : 0)];
                for (int i = 0; i < parameters.Length; i++)
                    values[i] = Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), parameters[i]);
                if (takesSender) values[^1] = sender;
                var call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method, values);
                return Expression.Lambda<Action<object, object?[], RelaySender>>(call, target, args, sender).Compile();
            }
        }

        /// <summary>The marked methods of <paramref name="type"/> by name (overloads together).</summary>
        internal static Dictionary<string, RelayMethod[]> Of(Type type)
        {
            lock (s_gate)
            {
                if (s_types.TryGetValue(type, out var known)) return known;
                var byName = new Dictionary<string, List<RelayMethod>>(StringComparer.Ordinal);
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                {
                    foreach (var m in t.GetMethods(flags))
                    {
                        if (m.GetCustomAttribute<RelayCallAttribute>() is null || m.IsGenericMethodDefinition) continue;
                        if (!byName.TryGetValue(m.Name, out var list)) byName[m.Name] = list = new List<RelayMethod>();
                        // Walking from the most derived type, an override comes before the declaration it replaces.
                        var root = m.GetBaseDefinition();
                        if (!list.Exists(x => x.Method.GetBaseDefinition() == root)) list.Add(new RelayMethod(m));
                    }
                }
                var table = new Dictionary<string, RelayMethod[]>(StringComparer.Ordinal);
                foreach (var (name, list) in byName) table[name] = list.ToArray();
                s_types[type] = table;
                return table;
            }
        }
    }
}
