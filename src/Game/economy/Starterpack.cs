using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The starter-pack offer.</summary>
    [Placeholder]
    public class Starterpack
    {
        private readonly StarterpackDef m_def;

        public Starterpack(StarterpackDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }
    }
}
