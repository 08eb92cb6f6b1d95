using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;

namespace Ostrel.Economy
{
    /// <summary>The completed one-time tutorial steps, kept in the preference storage under "Tutor." + step key.</summary>
    public class Tutorial
    {
        private readonly IStorage m_storage;
        private readonly Dictionary<string, Item> m_items = new(StringComparer.Ordinal);

        public Tutorial()
        {
            m_storage = Locator.Resolve<IStorage>(Defines.ServiceNames.LocalStorage);
        }

        /// <summary>The step's item, made on the first request.</summary>
        public Item Get(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (!m_items.TryGetValue(key, out var item))
            {
                item = new Item(m_storage, key);
                m_items.Add(key, item);
            }
            return item;
        }

        /// <summary>One tutorial step.</summary>
        public class Item
        {
            private readonly string m_key;
            private readonly IMutableAtom<bool> m_completed;

            internal Item(IStorage storage, string key)
            {
                m_key = "Tutor." + key;
                m_completed = AtomStorage.BoolValue(storage, m_key, false);
            }

            /// <summary>Reactive.</summary>
            public bool completed => m_completed.value;

            /// <summary>Marks the step done; a done step is left alone.</summary>
            public void Complete()
            {
                if (m_completed.value) return;
                m_completed.value = true;
                LogManager.GetLogger("Tutorial").DebugFormat("Tutorial {0} completed", m_key);
            }
        }
    }
}
