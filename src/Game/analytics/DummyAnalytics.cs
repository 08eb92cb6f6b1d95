/*
 * Gives every report shape an empty body, which makes a concrete backend that sends nothing.
 * Operations inherited from BaseAnalytics still run and compute their arguments, then end in one
 * of these bodies. A subclass becomes selective by overriding just the operations it wants to
 * send, as the attribution and engine backends do.
 */
namespace Ostrel.Analytics
{
    /// <summary>A backend whose reports do nothing; the base of test fakes that watch single operations.</summary>
    public class DummyAnalytics : BaseAnalytics
    {
        /// <summary>
        /// An override added to a shape here would reach every subclass, including the real
        /// backends that rely on the silence of the operations they leave alone.
        /// </summary>
        protected override void Report(string eventName)
        {
        }

        protected override void Report(string eventName, AnalyticArg arg1, AnalyticArg arg2)
        {
        }

        protected override void Report(string eventName, AnalyticArg arg1, AnalyticArg arg2, AnalyticArg arg3)
        {
        }

        protected override void Report(string eventName, string part, string value)
        {
        }

        protected override void Report(string eventName, string part, int value)
        {
        }

        protected override void Report(string eventName, string part1, string part2, string value)
        {
        }

        protected override void Report(string eventName, string part1, string part2, int value)
        {
        }

        protected override void Report(string eventName, string part1, string part2, AnalyticArg value)
        {
        }

        protected override void Report(string eventName, string part1, string part2, string part3, string value)
        {
        }

        protected override void Report(string eventName, string part1, string part2, string part3, int value)
        {
        }

        protected override void Report(string eventName, string part1, string part2, string part3, AnalyticArg value)
        {
        }
    }
}
