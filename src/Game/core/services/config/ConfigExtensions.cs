using System;
using Stage;
using TamrelFramework;

namespace Ostrel.Config
{
    public static class ConfigExtensions
    {
        /// <summary>The data tree of a configuration text; a text that is not JSON gives a node without data.</summary>
        public static RawNode GetRawNode(this IConfig config, string key)
        {
            ArgumentNullException.ThrowIfNull(config);
            return RawNodeUtils.FromJSON(config.Get(key));
        }

        /// <summary>
        /// A new <typeparamref name="T"/> whose stored fields are laid over from the configuration text: members that
        /// name a field set it, the other fields keep their defaults.
        /// </summary>
        public static T GetAsset<T>(this IConfig config, string key) where T : Asset, new()
        {
            ArgumentNullException.ThrowIfNull(config);
            var json = config.Get(key);
            var asset = new T();
            DataFormat.FromJsonOverwrite(json, asset, strict: false, source: key);
            return asset;
        }
    }
}
