using System;
using System.Net;

namespace Stage
{
    /// <summary>
    /// Downloadable content bundles: zip archives of content files, each version named by its <see cref="BundleHash"/>,
    /// kept in a <see cref="BundleCache"/> and fetched with <see cref="Request"/>.
    /// </summary>
    public static class ContentBundles
    {
        /// <summary>The longest bundle name.</summary>
        public const int MaxNameLength = Service.BundleShelf.MaxNameLength;

        /// <summary>The largest bundle a request takes unless told otherwise: 64 MiB.</summary>
        public const long DefaultMaxBytes = 64L * 1024 * 1024;

        /// <summary>
        /// True when <paramref name="name"/> can name a bundle: 1 to 64 ASCII letters, digits, '-', '_' and '.', not
        /// starting with '.'. Names become folder names and parts of addresses, so nothing else may reach outside them.
        /// </summary>
        public static bool IsValidName(string? name) => Service.BundleShelf.IsValidName(name);

        /// <summary>Throws an <see cref="ArgumentException"/> naming <paramref name="name"/> when it cannot name a bundle.</summary>
        public static void CheckName(string? name, string paramName = "name")
        {
            if (!IsValidName(name))
                throw new ArgumentException($"\"{name}\" is not a bundle name: 1 to {MaxNameLength} letters, digits, '-', '_' and '.', not starting with '.'.",
                    paramName);
        }

        /// <summary>
        /// Checks a bundle's address and gives its bundle name (the last path segment). Bundles come over https, or over
        /// http only from this machine or from an origin a route serves in the process: the manifest that names the
        /// versions must come over a channel no third party can change.
        /// </summary>
        public static string NameOf(string url)
        {
            ArgumentNullException.ThrowIfNull(url);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
                || uri.UserInfo.Length > 0)
                throw new ArgumentException($"\"{url}\" is not an absolute http or https address.", nameof(url));
            if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri) && !WebRequest.IsRouted(uri))
                throw new ArgumentException($"\"{url}\" is refused: a bundle comes over https, or over http only from this machine.", nameof(url));
            if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
                throw new ArgumentException($"\"{url}\" is not a bundle address: it has a query or a fragment.", nameof(url));
            var path = uri.AbsolutePath;
            var name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
            CheckName(name, nameof(url));
            return name;
        }

        private static bool IsLoopback(Uri uri)
        {
            if (uri.IsLoopback) return true;
            return IPAddress.TryParse(uri.IdnHost, out var address) && IPAddress.IsLoopback(address);
        }

        /// <summary>
        /// Requests the bundle at <paramref name="url"/> in version <paramref name="hash"/>: served from
        /// <paramref name="cache"/> when that version is there and its file still matches, otherwise downloaded, checked
        /// against the hash and cached. A request with the zero hash (a manifest) is downloaded each time and never
        /// cached. On the main thread only; the request is a wait a routine can yield.
        /// </summary>
        /// <param name="cache">Where versions are kept; null, or one that is not valid, keeps nothing.</param>
        /// <param name="maxBytes">The largest archive taken: a longer body fails the request.</param>
        public static BundleRequest Request(string url, BundleHash hash, BundleCache? cache, long maxBytes = DefaultMaxBytes)
        {
            if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "A bundle limit is a positive number of bytes.");
            var name = NameOf(url);
            var world = World.Current;
            if (!world.IsMainThread)
                throw new InvalidOperationException("Bundle requests are made on the main thread; hand the call over with World.Post.");
            var request = new BundleRequest(url, name, hash, cache is { IsValid: true } ? cache : null, maxBytes);
            request.Start();
            return request;
        }
    }
}
