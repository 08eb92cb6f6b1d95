using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Ostrel.Shell
{
    /// <summary>A build number and the bundle variant built with it; the text form is "build/bundle".</summary>
    public sealed class AppVersionInfo
    {
        public AppVersionInfo(int buildVersion, string bundleVersion)
        {
            this.buildVersion = buildVersion;
            this.bundleVersion = bundleVersion;
        }

        public int buildVersion { get; }

        public string bundleVersion { get; }

        /// <summary>
        /// A whole number, one "/", then exactly "default" or a word beginning with a lower-case "b" (a named bundle).
        /// </summary>
        public static bool TryParse(string? text, [NotNullWhen(true)] out AppVersionInfo? info)
        {
            info = null;
            if (string.IsNullOrEmpty(text)) return false;
            var parts = text.Split('/');
            if (parts.Length != 2) return false;
            if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var build)) return false;
            var bundle = parts[1];
            if (bundle != "default" && !bundle.StartsWith('b')) return false;
            info = new AppVersionInfo(build, bundle);
            return true;
        }

        public override string ToString() => buildVersion.ToString(CultureInfo.InvariantCulture) + "/" + bundleVersion;
    }
}
