using System;
using Ostrel.Logging;
using Ostrel.Shell;
using TamrelFramework;

namespace Ostrel.Economy
{
    /// <summary>The energy settings of "energy.json".</summary>
    public class EnergyDef
    {
        public EnergyDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            autofillStepSeconds = node.GetInt("auto_step_sec", 0);
            autofillStepEnergy = node.GetInt("auto_step_energy", 0);
            maxEnergy = node.GetInt("max_energy", 0);
            if (autofillStepSeconds <= 0)
                LogManager.GetLogger("EnergyDef").ErrorFormat("{0}: auto_step_sec is {1}: energy never refills", Defines.Config.Energy, autofillStepSeconds);
        }

        /// <summary>Seconds per regenerated point; 0 or less regenerates nothing.</summary>
        public int autofillStepSeconds { get; }

        /// <summary>Kept with the settings; every step regenerates exactly one point.</summary>
        public int autofillStepEnergy { get; }

        /// <summary>The level to which energy regenerates.</summary>
        public int maxEnergy { get; }
    }
}
