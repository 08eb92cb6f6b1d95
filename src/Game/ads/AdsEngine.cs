using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;

namespace Ostrel.Ads
{
    /// <summary>
    /// The advertisement rule sets by name, and the number variables their compare rules read. A set passes when every
    /// one of its rules does; an empty set always passes.
    /// </summary>
    public class AdsEngine
    {
        private readonly Dictionary<string, IAction[]> m_actions = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Func<int>> m_numberVariables = new(StringComparer.Ordinal);

        /// <summary>The logger of the rules and of <see cref="Ads"/>.</summary>
        internal static ILog log => LogManager.GetLogger("Ads");

        /// <exception cref="ArgumentException">The name is registered already.</exception>
        public void RegisterVariable(string name, Func<int> getter)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(getter);
            if (!m_numberVariables.TryAdd(name, getter)) throw new ArgumentException("Variable name " + name + " registered already", nameof(name));
        }

        /// <summary>Builds the set's rules in file order (each does its own construction at once) and adds the set.</summary>
        /// <exception cref="ArgumentException">The set is registered already.</exception>
        public void RegisterActions(string name, AdsItemDef def)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(def);
            if (m_actions.ContainsKey(name)) throw new ArgumentException("Actions " + name + " registered already", nameof(name));
            var actions = new IAction[def.actions.Length];
            for (var i = 0; i < actions.Length; i++) actions[i] = CreateAction(def.actions[i]);
            m_actions.Add(name, actions);
        }

        /// <summary>The rule of the record's kind; the interval rule works over the progress storage, the roulette rule over the account.</summary>
        /// <exception cref="ArgumentOutOfRangeException">The kind is none of the three.</exception>
        public IAction CreateAction(AdsActionDef def)
        {
            ArgumentNullException.ThrowIfNull(def);
            return def.type switch
            {
                "compare" => new CompareNumberAction(def, this),
                "interval_minutes" => new IntervalMinutesAction(Locator.Resolve<IStorage>(), def),
                "roulette_gold_fee_percent" => new RouletteGoldFeePercentAction(Locator.Resolve<IAccount>(), def),
                _ => throw new ArgumentOutOfRangeException("type", def.type),
            };
        }

        /// <exception cref="ArgumentOutOfRangeException">No variable of that name.</exception>
        public int GetVariable(string name)
        {
            if (name is null || !m_numberVariables.TryGetValue(name, out var getter))
                throw new ArgumentOutOfRangeException(nameof(name), "Variable name " + name + " not registered");
            return getter();
        }

        /// <summary>Whether every rule of the set passes; the rules after the first that fails are not asked.</summary>
        /// <exception cref="ArgumentOutOfRangeException">No set of that name.</exception>
        public bool CheckActions(string name)
        {
            foreach (var action in Actions(name))
            {
                if (!action.IsTrue(name)) return false;
            }
            return true;
        }

        /// <summary>Tells every rule of the set, in order, that the set was used.</summary>
        /// <exception cref="ArgumentOutOfRangeException">No set of that name.</exception>
        public void UseActions(string name)
        {
            foreach (var action in Actions(name)) action.OnUse();
        }

        /// <summary>
        /// Calls <paramref name="callback"/> once, as soon as a check of the set passes: the first check on the next tick,
        /// then one every <paramref name="intervalSeconds"/>. Nothing stops the checks before one passes, and nothing in
        /// the game calls this.
        /// </summary>
        public void OnActionsChecked(string key, float intervalSeconds, Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            Action? check = null;
            check = () =>
            {
                if (CheckActions(key)) callback();
                else Timer.Delayed(intervalSeconds, check!);
            };
            Timer.Run(check);
        }

        private IAction[] Actions(string name)
        {
            if (name is null || !m_actions.TryGetValue(name, out var actions)) throw new ArgumentOutOfRangeException(nameof(name), name);
            return actions;
        }
    }
}
