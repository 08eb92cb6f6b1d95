using System;
using TamrelFramework;

namespace Ostrel.Economy
{
    /// <summary>The energy settings of "energy.json".</summary>
    [Placeholder]
    public class EnergyDef
    {
        private readonly RawNode m_node;

        public EnergyDef(RawNode node)
        {
            m_node = node ?? throw new ArgumentNullException(nameof(node));
        }
    }
}
