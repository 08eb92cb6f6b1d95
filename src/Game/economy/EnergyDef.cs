using System;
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
            // A step of 0 or less never refills (and a refill would divide by it).
            autofillStepSeconds = DefinitionKeys.Positive(node, "auto_step_sec", Defines.Config.Energy);
            autofillStepEnergy = DefinitionKeys.Positive(node, "auto_step_energy", Defines.Config.Energy);
            maxEnergy = DefinitionKeys.NotNegative(node, "max_energy", Defines.Config.Energy);
            if (autofillStepSeconds <= 0)
                Ostrel.Logging.LogManager.GetLogger("EnergyDef").ErrorFormat("{0}: auto_step_sec is {1}: energy never refills", Defines.Config.Energy, autofillStepSeconds);
        }

        /// <summary>Seconds per regenerated point; 0 or less regenerates nothing.</summary>
        public int autofillStepSeconds { get; }

        /// <summary>Kept with the settings; every step regenerates exactly one point.</summary>
        public int autofillStepEnergy { get; }

        /// <summary>The level to which energy regenerates.</summary>
        public int maxEnergy { get; }
    }
}
