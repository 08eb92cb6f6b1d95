using Ostrel.Analytics;
using Ostrel.Platform;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>An analytics funnel step: every entry of the player reports the level and <see cref="nameStep"/>.</summary>
    public sealed class TriggerFunnel : SceneComponent<TriggerFunnel>
    {
        private readonly IAnalytics? m_analytics = Locator.TryResolve<IAnalytics>();

        public string nameStep = string.Empty;

        protected override void OnTriggerEnter(Collider other)
        {
            if (m_analytics is null || !other.CompareTag(LevelTags.Player)) return;
            m_analytics.GameTrigger(Scenes.ActiveSceneName, nameStep);
        }
    }

    public sealed class TriggerFunnelSystem : SceneSystem<TriggerFunnel>
    {
    }
}
