/*
 * Runs a listener that is described by data rather than by a compiled delegate. Invoke checks the
 * target, compares the current settings with those of the last lookup, and calls Bind when they
 * differ. Bind searches the target's type by reflection and leaves behind a delegate plus a kind,
 * and the kind tells Invoke which cast and which argument to use. Later calls with the same
 * settings go straight to that delegate, so reflection is paid for only when something changes.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Stage
{
    /// <summary>What a wired listener passes to its method.</summary>
    public enum WiredArgument
    {
        /// <summary>The event's own value, or nothing when the method takes none (or the event carries none).</summary>
        Event = 0,
        None = 1,
        Bool = 2,
        Int = 3,
        Float = 4,
        String = 5,
        /// <summary>
        /// The parameter may be any reference type; a value that does not fit it arrives as null.
        /// </summary>
        Object = 6,
    }

    /// <summary>
    /// One listener wired in data: a target object, the name of a method on it and an optional fixed argument. The
    /// method is looked up once and called through a typed delegate after that; changing the target, method or
    /// argument kind makes it look up again.
    /// </summary>
    public sealed class WiredCall
    {
        public StageObject? Target;
        public string Method = string.Empty;
        public WiredArgument Argument;
        public bool BoolValue;
        public int IntValue;
        public float FloatValue;
        public string StringValue = string.Empty;
        public StageObject? ObjectValue;

        /// <summary>
        /// These five fields are the key of the last lookup: the delegate and kind below hold only
        /// while the key equals the current settings. A new setting that affects which method is
        /// chosen must join the key, the comparison in Invoke and the copy in Bind.
        /// </summary>
        private StageObject? m_boundTarget;
        private string? m_boundMethod;
        private WiredArgument m_boundArgument;
        private Type? m_boundEventType;
        private Delegate? m_delegate;
        private CallKind m_kind;
        private bool m_bound;

        private enum CallKind
        {
            /// <summary>
            /// The lookup failed; Invoke has no case for it, so the call does nothing.
            /// </summary>
            Missing,
            NoArgument,
            EventValue,
            Bool,
            Int,
            Float,
            String,
            Object,
        }

        public WiredCall()
        {
        }

        public WiredCall(StageObject target, string method, WiredArgument argument = WiredArgument.Event)
        {
            Target = target;
            Method = method;
            Argument = argument;
        }

        /// <summary>Calls the method; <typeparamref name="T"/> is the event's value type (<see cref="NoValue"/> for none).</summary>
        internal void Invoke<T>(T value)
        {
            var target = Target;
            if (target is null || target.IsDestroyed) return;
            // The fixed values are not compared because they are read at each call, so changing
            // IntValue from 1 to 2 takes effect without a new lookup. The event type is part of
            // the key because the delegate is cast to Action<T>.
            if (!m_bound || !ReferenceEquals(target, m_boundTarget) || !string.Equals(Method, m_boundMethod, StringComparison.Ordinal)
                || Argument != m_boundArgument || m_boundEventType != typeof(T))
                Bind<T>(target);
            switch (m_kind)
            {
                case CallKind.NoArgument: ((Action)m_delegate!)(); break;
                case CallKind.EventValue: ((Action<T>)m_delegate!)(value); break;
                case CallKind.Bool: ((Action<bool>)m_delegate!)(BoolValue); break;
                case CallKind.Int: ((Action<int>)m_delegate!)(IntValue); break;
                case CallKind.Float: ((Action<float>)m_delegate!)(FloatValue); break;
                case CallKind.String: ((Action<string>)m_delegate!)(StringValue); break;
                case CallKind.Object: ((Action<object?>)m_delegate!)(ObjectValue); break;
            }
        }

        private void Bind<T>(StageObject target)
        {
            // The key is stored before the search, so a failed lookup is remembered too: the error
            // is logged once, not on each Invoke, until a setting changes.
            m_bound = true;
            m_boundTarget = target;
            m_boundMethod = Method;
            m_boundArgument = Argument;
            m_boundEventType = typeof(T);
            m_delegate = null;
            m_kind = CallKind.Missing;
            bool hasValue = typeof(T) != typeof(NoValue);
            switch (Argument)
            {
                case WiredArgument.Event:
                    // A method taking the event's value wins over one taking nothing. With T =
                    // bool and the overloads M(int) and M(), the first search finds no M(bool) and
                    // the second binds M(), dropping the value.
                    if (hasValue && TryBind(target, typeof(T), typeof(Action<T>))) m_kind = CallKind.EventValue;
                    else if (TryBind(target, null, typeof(Action))) m_kind = CallKind.NoArgument;
                    break;
                case WiredArgument.None:
                    if (TryBind(target, null, typeof(Action))) m_kind = CallKind.NoArgument;
                    break;
                case WiredArgument.Bool:
                    if (TryBind(target, typeof(bool), typeof(Action<bool>))) m_kind = CallKind.Bool;
                    break;
                case WiredArgument.Int:
                    if (TryBind(target, typeof(int), typeof(Action<int>))) m_kind = CallKind.Int;
                    break;
                case WiredArgument.Float:
                    if (TryBind(target, typeof(float), typeof(Action<float>))) m_kind = CallKind.Float;
                    break;
                case WiredArgument.String:
                    if (TryBind(target, typeof(string), typeof(Action<string>))) m_kind = CallKind.String;
                    break;
                case WiredArgument.Object:
                    if (BindObject(target)) m_kind = CallKind.Object;
                    break;
            }
            if (m_kind == CallKind.Missing)
                StageLog.Error($"Wired method '{Method}' ({Argument}) was not found on {target.GetType().Name} '{target.Name}'.", target);
        }

        private bool TryBind(StageObject target, Type? parameter, Type delegateType)
        {
            var method = FindMethod(target.GetType(), Method, parameter);
            if (method is null) return false;
            // The delegate is closed over this target, which is why a different target needs a new
            // lookup.
            m_delegate = method.CreateDelegate(delegateType, target);
            return true;
        }

        /// <summary>
        /// Accepts the first void method whose one parameter is a reference type, searching from
        /// the most derived type up. Its parameter type is known only at run time, so the typed
        /// delegate is wrapped in an Action&lt;object?&gt; that Invoke can call without reflection.
        /// </summary>
        private bool BindObject(StageObject target)
        {
            MethodInfo? found = null;
            foreach (var m in AllMethods(target.GetType(), Method))
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && !ps[0].ParameterType.IsValueType && m.ReturnType == typeof(void))
                {
                    found = m;
                    break;
                }
            }
            if (found is null) return false;
            var p = found.GetParameters()[0].ParameterType;
            var typed = found.CreateDelegate(typeof(Action<>).MakeGenericType(p), target);
            var wrap = typeof(WiredCall).GetMethod(nameof(WrapObject), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(p);
            m_delegate = (Delegate)wrap.Invoke(null, new object[] { typed })!;
            return true;
        }

        /// <summary>
        /// A value of another type becomes null through the cast instead of throwing, so the method
        /// is still called.
        /// </summary>
        private static Action<object?> WrapObject<TParam>(Action<TParam> call) where TParam : class
            => value => call((value as TParam)!);

        /// <summary>
        /// The parameter type must match exactly, with no conversion: an int argument does not find
        /// M(float) or M(object). A null parameter type asks for a method without parameters.
        /// </summary>
        private static MethodInfo? FindMethod(Type type, string name, Type? parameter)
        {
            foreach (var m in AllMethods(type, name))
            {
                if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (parameter is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == parameter) return m;
            }
            return null;
        }

        /// <summary>
        /// Walks up the base types with DeclaredOnly because reflection on a derived type leaves
        /// out the private methods of its bases. The derived type comes first, so an override is
        /// found before the method it overrides.
        /// </summary>
        private static IEnumerable<MethodInfo> AllMethods(Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t is not null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags))
                    if (m.Name == name) yield return m;
            }
        }

        public override string ToString() => $"{Target?.Name ?? "none"}.{Method}({Argument})";
    }

    /// <summary>The value type of an event without a value.</summary>
    public readonly struct NoValue
    {
    }
}
