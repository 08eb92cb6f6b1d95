/*
 * Stores the animator's parameters and uses them to choose state transitions. The typed setters
 * and getters go through `Set` and `Get`, which bind the current controller and then use `Lookup`
 * to find the slot and check its kind. Values of each kind are kept as floats in `m_values`, with
 * bools and triggers as 0 or 1. On each update `TakeTransition` tests the transitions against
 * those values, and `TryTake` clears the triggers it used and enters the new state.
 */
using System;

namespace Stage
{
    public sealed partial class Animator
    {
        public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimatorParameterType.Float, value);
        public void SetFloat(int id, float value) => Set(id, null, AnimatorParameterType.Float, value);
        public float GetFloat(string name) => Get(StringToHash(name), name, AnimatorParameterType.Float);
        public float GetFloat(int id) => Get(id, null, AnimatorParameterType.Float);

        /// <summary>
        /// Integers are held as floats, which represent whole numbers exactly up to 16,777,216 in
        /// magnitude.
        /// </summary>
        public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorParameterType.Int, value);
        public void SetInteger(int id, int value) => Set(id, null, AnimatorParameterType.Int, value);
        public int GetInteger(string name) => (int)Get(StringToHash(name), name, AnimatorParameterType.Int);
        public int GetInteger(int id) => (int)Get(id, null, AnimatorParameterType.Int);

        public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1 : 0);
        public void SetBool(int id, bool value) => Set(id, null, AnimatorParameterType.Bool, value ? 1 : 0);
        public bool GetBool(string name) => Get(StringToHash(name), name, AnimatorParameterType.Bool) != 0;
        public bool GetBool(int id) => Get(id, null, AnimatorParameterType.Bool) != 0;

        /// <summary>Sets a trigger: it stays set until a transition uses it or it is reset.</summary>
        public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 1);
        public void SetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 1);
        public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 0);
        public void ResetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 0);

        /// <summary>Whether a trigger is set now (it clears when a transition takes it).</summary>
        public bool IsTriggerSet(string name) => Get(StringToHash(name), name, AnimatorParameterType.Trigger) != 0;

        private void Set(int id, string? name, AnimatorParameterType type, float value)
        {
            // Binding comes first so that a value set before the first update lands in this
            // controller's array; a later first bind would reset it to the default.
            Bind(force: false);
            if (!Lookup(id, name, type, out int i)) return;
            m_values[i] = type == AnimatorParameterType.Int ? MathF.Round(value) : value;
        }

        /// <summary>
        /// A missing parameter or one of the wrong kind reads as 0, which `GetBool` turns into
        /// false.
        /// </summary>
        private float Get(int id, string? name, AnimatorParameterType type)
        {
            Bind(force: false);
            return Lookup(id, name, type, out int i) ? m_values[i] : 0;
        }

        /// <summary>Finds a parameter of the right kind; the first miss of each id is logged, further ones are quiet.</summary>
        private bool Lookup(int id, string? name, AnimatorParameterType type, out int index)
        {
            if (m_paramIndex.TryGetValue(id, out index))
            {
                var p = m_params[index];
                // The bool calls also accept a trigger, but the trigger calls do not accept a
                // bool.
                bool fits = p.Type == type || (type is AnimatorParameterType.Bool && p.Type == AnimatorParameterType.Trigger);
                if (fits) return true;
                WarnOnce(id, $"Animator on '{Name}': parameter '{p.Name}' is a {p.Type}, not a {type}.");
                return false;
            }
            WarnOnce(id, $"Animator on '{Name}': parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist.");
            return false;
        }

        /// <summary>
        /// Missing and mismatched parameters share one set of ids, and binding another controller
        /// does not clear it, so an id that was logged once stays quiet.
        /// </summary>
        private void WarnOnce(int id, string message)
        {
            m_warned ??= new();
            if (m_warned.Add(id)) StageLog.Warning(message, this);
        }

        /// <summary>Takes the first transition whose conditions hold, from any state first; consumes its triggers.</summary>
        private void TakeTransition()
        {
            var controller = m_bound!;
            var current = controller.States[m_state];
            // Not wrapped, so it keeps growing as a clip loops: 5 s into a 2 s state is 2.5.
            float normalized = m_stateTime / StateLength(current);
            foreach (var t in controller.AnyStateTransitions)
            {
                // Skipping the state already playing keeps an any-state transition from restarting
                // it on each update while its conditions hold.
                if (t is null || (t.To == current.Name)) continue;
                if (TryTake(t, normalized)) return;
            }
            foreach (var t in current.Transitions)
            {
                if (t is not null && TryTake(t, normalized)) return;
            }
        }

        private bool TryTake(AnimatorTransition t, float normalized)
        {
            // An exit time of 0.75 in a 2 s state opens at 1.5 s and, with forward playback, stays
            // open in later loops.
            if (t.HasExitTime && normalized < t.ExitTime) return false;
            // With neither an exit time nor a condition there is nothing to wait for, so it is
            // refused rather than taken at once.
            if (!t.HasExitTime && t.Conditions.Count == 0) return false;
            foreach (var c in t.Conditions)
                if (c is null || !Holds(c)) return false;
            // The target is resolved before any trigger is cleared, so a transition to an unknown
            // state leaves its triggers set.
            int target = FindState(t.To);
            if (target < 0) return false;
            foreach (var c in t.Conditions)
            {
                if (m_paramIndex.TryGetValue(StringToHash(c.Parameter), out int i) && m_params[i].Type == AnimatorParameterType.Trigger)
                    m_values[i] = 0;
            }
            // Starts at 0; time that ran past the exit time is not carried over.
            Enter(target, 0);
            return true;
        }

        private bool Holds(AnimatorCondition c)
        {
            // An unknown parameter fails the condition in any mode, `IfNot` and `NotEqual`
            // included.
            if (!m_paramIndex.TryGetValue(StringToHash(c.Parameter), out int i)) return false;
            float v = m_values[i];
            return c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
        }
    }
}
