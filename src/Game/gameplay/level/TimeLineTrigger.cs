using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Announces a cut-scene: a collider of a layer in <see cref="_mask"/> entering publishes
    /// <see cref="TimeLineActivatedMessage"/> (the input and the bots hold still), up to
    /// <see cref="_maxTriggeredCount"/> + 1 times; the timeline calls <see cref="Deactivate"/> when it ends.
    /// </summary>
    public sealed class TimeLineTrigger : Script
    {
        private static readonly TimeLineActivatedMessage s_activated = new();
        private static readonly TimeLineDeactivatedMessage s_deactivated = new();

        public int _triggeredCount;

        /// <summary>The layers that fire it, one bit per layer.</summary>
        public int _mask;

        public bool _enableTrigger = true;
        public int _maxTriggeredCount;

        protected override void OnTriggerEnter(Collider other)
        {
            // The test comes before the count, so the trigger fires one time more than its maximum.
            if (!_enableTrigger || _triggeredCount > _maxTriggeredCount || (_mask & (1 << other.Layer)) == 0) return;
            _triggeredCount++;
            Activate();
        }

        public void Activate() => MessageBroker.Default.Publish(s_activated);

        public void Deactivate() => MessageBroker.Default.Publish(s_deactivated);
    }
}
