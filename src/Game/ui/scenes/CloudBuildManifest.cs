using System;
using TamrelFramework;

namespace Ostrel.Arch.Scene
{
    /// <summary>The build manifest: the build's number and target, which the application settings show once loaded.</summary>
    public sealed class CloudBuildManifest
    {
        public int buildNumber;
        public string cloudBuildTargetName = "";

        /// <summary>Reads the manifest's JSON text; absent members keep their defaults, malformed JSON raises the reader's error.</summary>
        public static CloudBuildManifest FromJson(string json)
        {
            ArgumentNullException.ThrowIfNull(json);
            var node = RawNodeUtils.FromJSON(json);
            return new CloudBuildManifest
            {
                buildNumber = node.GetInt("buildNumber", 0),
                cloudBuildTargetName = node.GetString("cloudBuildTargetName", "") ?? "",
            };
        }
    }
}
