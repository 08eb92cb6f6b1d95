using Stage;

namespace Ostrel.Analytics
{
    /// <summary>
    /// Starts the attribution client when its object starts: the developer key, the application's identifier, then
    /// the start, in that order. The key comes from the scene's data and is never logged.
    /// </summary>
    public sealed class AppsFlyerBoot : Script
    {
        /// <summary>The attribution client's developer key, set in the scene.</summary>
        public string devKey = "";

        protected override void OnStart()
        {
            AttributionClient.SetDeveloperKey(devKey);
            AttributionClient.SetAppId(AppInfo.Identifier);
            AttributionClient.Init(devKey);
        }
    }
}
