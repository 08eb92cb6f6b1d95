using Stage;

namespace Ostrel.DevTools
{
    /// <summary>The advertisement networks' console commands (the name is the design's own).</summary>
    public static class AnaliticsCommands
    {
        /// <summary>The mobile ads network's test suite has no stand-in here: nothing happens.</summary>
        [RegisterCommand("admob.show.testsuite", MaxArgCount = 0, Help = "show Google MobileAds MediationTestSuite")]
        public static void CommandShowTestSuite(CommandArg[] args)
        {
        }

        [RegisterCommand("ironsrc.validate", MaxArgCount = 0, Help = "Validate IronSource")]
        public static void CommandValidate(CommandArg[] args) => AdMediation.ValidateIntegration();
    }
}
